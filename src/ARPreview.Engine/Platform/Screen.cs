namespace ARPreview.Engine.Platform;

/// <summary>The display: size in pixels, orientation and the sleep time-out.</summary>
public sealed class Screen
{
    /// <summary>The sleep time-out value that keeps the display on.</summary>
    public const int NeverSleep = -1;

    public Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>Seconds before the display sleeps; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = 30;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }
}
