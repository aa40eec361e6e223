using ARPreview.Engine.Input;

namespace ARPreview.App.Window;

/// <summary>Several touch sources as one: the script's touches and the mouse's in the window.</summary>
internal sealed class TouchMixer(params ITouchSource[] sources) : ITouchSource
{
    public void Poll(List<Touch> touches)
    {
        foreach (var source in sources) source.Poll(touches);
    }
}
