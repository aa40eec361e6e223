namespace ARPreview.Engine.Input;

/// <summary>The touches of the current frame, read once at the start of the frame.</summary>
public sealed class TouchInput
{
    private readonly List<Touch> _touches = new(4);

    public ITouchSource? Source { get; set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    internal void BeginFrame()
    {
        _touches.Clear();
        Source?.Poll(_touches);
    }
}
