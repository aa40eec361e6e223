using ARPreview.Engine.Core;
using ARPreview.Engine.UI;

namespace Common;

/// <summary>
/// Shows a short message for 1.5 seconds. Its scene object has two children, "Image" and "Text" (with a text
/// widget); the toast is hidden from the moment it starts, and every message restarts the time.
/// </summary>
public sealed class Toast : Component
{
    private const float ShowSeconds = 1.5f;

    private SceneObject? m_Image;
    private SceneObject? m_Text;

    protected override void OnStart()
    {
        m_Image = Transform.Find("Image")?.SceneObject;
        m_Text = Transform.Find("Text")?.SceneObject;
        _SetActive(false);
    }

    public void ShowToast(string message)
    {
        CancelCall(nameof(_Hide));
        _SetActive(true);
        var text = m_Text?.GetComponent<Text>();
        if (text is not null) text.Value = message;
        CallLater(nameof(_Hide), ShowSeconds);
    }

    private void _Hide() => _SetActive(false);

    private void _SetActive(bool active)
    {
        SceneObject.SetActive(active);
        m_Image?.SetActive(active);
        m_Text?.SetActive(active);
    }
}
