using ARPreview.Engine.Input;

namespace ARPreview.App.Window;

/// <summary>A touch source whose touches, as handed to the frame, the session recorder keeps.</summary>
internal sealed class RecordingTouchSource(ITouchSource inner, SessionRecorder recorder) : ITouchSource
{
    private readonly List<Touch> _frame = [];

    public void Poll(List<Touch> touches)
    {
        _frame.Clear();
        inner.Poll(_frame);
        recorder.Touched(_frame);
        touches.AddRange(_frame);
    }
}
