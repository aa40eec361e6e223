using ARPreview.Engine.Input;

namespace ARPreview.Module.Tests.Gestures;

/// <summary>A touch source that hands out one queued set of touches per frame, and none once the queue is empty.</summary>
internal sealed class ScriptedTouches : ITouchSource
{
    private readonly Queue<Touch[]> _frames = new();

    public void Enqueue(Touch[] touches) => _frames.Enqueue(touches);

    public void Poll(List<Touch> touches)
    {
        if (_frames.TryDequeue(out var frame)) touches.AddRange(frame);
    }
}
