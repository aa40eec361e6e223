using ARPreview.Engine.Input;

namespace ARPreview.App.Scripting;

/// <summary>The touches that a script command sets for the next frame only.</summary>
public sealed class ScriptTouchSource : ITouchSource
{
    private readonly List<Touch> _next = new(2);

    public void Set(Touch touch)
    {
        _next.Clear();
        _next.Add(touch);
    }

    public void Set(Touch first, Touch second)
    {
        _next.Clear();
        _next.Add(first);
        _next.Add(second);
    }

    public void Poll(List<Touch> touches)
    {
        touches.AddRange(_next);
        _next.Clear();
    }
}
