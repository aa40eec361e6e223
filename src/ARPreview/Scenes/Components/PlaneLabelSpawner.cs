using ARPreview.ArPlatform;
using ARPreview.Engine.Core;

namespace ARPreview.App.Scenes;

/// <summary>
/// Gives every plane that the platform reports new in a camera frame a label, as the controller gives it a
/// plane visual. The labels sit under a root that is hidden until the host asks for them.
/// </summary>
internal sealed class PlaneLabelSpawner : Component
{
    public SceneObject? labelTemplate;
    public SceneObject? labelRoot;
    private readonly List<ArPlane> _newPlanes = [];
    private int _lastFrameNumber = -1;

    /// <summary>Host operation: "true" (any case) shows the labels, anything else hides them.</summary>
    public void SetLabelsVisible(string visible) =>
        labelRoot?.SetActive(bool.TryParse(visible?.Trim(), out bool show) && show);

    protected override void OnTick()
    {
        var frame = World.GetService<IArPlatform>()?.Frame;
        if (frame is null || labelTemplate is null || labelRoot is null) return;

        // The frame's new planes stay listed until the platform's next update: label them once.
        if (frame.Number == _lastFrameNumber) return;
        _lastFrameNumber = frame.Number;

        frame.GetPlanes(_newPlanes, ArPlaneQuery.New);
        foreach (var plane in _newPlanes)
        {
            var label = World.Instantiate(labelTemplate, labelRoot.Transform);
            label.GetComponent<PlaneLabelVisualizer>()?.Initialize(plane);
        }
    }
}
