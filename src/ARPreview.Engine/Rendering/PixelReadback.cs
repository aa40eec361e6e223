namespace ARPreview.Engine.Rendering;

/// <summary>
/// A read-back of pixels under way (<see cref="IDrawingDevice.BeginReadPixels"/>): the GPU copies them while the
/// frame goes on, and <see cref="Complete"/> puts them into the destination that the read-back was started with.
/// </summary>
public abstract class PixelReadback : IDisposable
{
    /// <summary>A read-back whose pixels are in its destination already.</summary>
    public static PixelReadback Done { get; } = new Finished();

    /// <summary>True once <see cref="Complete"/> would not wait for the GPU.</summary>
    public abstract bool IsReady { get; }

    /// <summary>Puts the pixels into the destination (RGBA, bottom row first), waiting for them when not ready yet.</summary>
    public abstract void Complete();

    /// <summary>Frees what the read-back holds; the destination keeps what <see cref="Complete"/> put there.</summary>
    public virtual void Dispose()
    {
    }

    private sealed class Finished : PixelReadback
    {
        public override bool IsReady => true;

        public override void Complete()
        {
        }
    }
}
