using System.Numerics;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// Where things are in the window: the phone (its body and its display, scaled to fit the left part, never
/// distorted), the simulator's status strip on the phone's frame (the bottom bezel upright, a band under the
/// phone in landscape) and the host panel on the right. Converts window points to display pixels (origin
/// bottom-left).
/// </summary>
internal sealed class WindowLayout
{
    public const int PanelWidth = 360;
    public const int Margin = 12;
    public const int BezelSide = 12;
    public const int BezelEnd = 36;
    public const int StripHeight = 24;

    /// <summary>The panel needs about this much height; a landscape window is not made lower.</summary>
    public const int PanelMinHeight = 860;

    public Rectangle Phone { get; private set; }
    public Rectangle Display { get; private set; }
    public Rectangle Panel { get; private set; }
    public Rectangle Strip { get; private set; }
    public float Scale { get; private set; } = 1f;
    public int DisplayWidth { get; private set; }
    public int DisplayHeight { get; private set; }

    /// <summary>The window size that shows a display of this size at full scale.</summary>
    public static (int Width, int Height) WindowSizeFor(int displayWidth, int displayHeight, bool landscape) =>
        landscape
            ? (displayWidth + 2 * (Margin + BezelEnd) + PanelWidth, Math.Max(PanelMinHeight, displayHeight + 2 * (Margin + BezelSide) + StripHeight))
            : (displayWidth + 2 * (Margin + BezelSide) + PanelWidth, displayHeight + 2 * (Margin + BezelEnd));

    public void Update(int windowWidth, int windowHeight, int displayWidth, int displayHeight)
    {
        DisplayWidth = displayWidth;
        DisplayHeight = displayHeight;
        Panel = new Rectangle(windowWidth - PanelWidth, 0, PanelWidth, windowHeight);
        bool landscape = displayWidth > displayHeight;
        float sideX = landscape ? BezelEnd : BezelSide;
        float sideY = landscape ? BezelSide : BezelEnd;
        float areaWidth = MathF.Max(1f, windowWidth - PanelWidth - 2 * (Margin + sideX));
        float strip = landscape ? StripHeight : 0f;
        float areaHeight = MathF.Max(1f, windowHeight - strip - 2 * (Margin + sideY));
        Scale = MathF.Max(0.05f, MathF.Min(areaWidth / displayWidth, areaHeight / displayHeight));
        float w = displayWidth * Scale, h = displayHeight * Scale;
        float x = (windowWidth - PanelWidth - w) / 2f, y = (windowHeight - strip - h) / 2f;
        Display = new Rectangle(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
        Phone = new Rectangle(Display.X - sideX, Display.Y - sideY, Display.Width + 2 * sideX, Display.Height + 2 * sideY);
        Strip = landscape
            ? new Rectangle(Phone.X, Phone.Y + Phone.Height + 2, Phone.Width, StripHeight - 2)
            : new Rectangle(Display.X, Display.Y + Display.Height, Display.Width, sideY);
    }

    public bool InDisplay(Vector2 window) => Raylib.CheckCollisionPointRec(window, Display);

    /// <summary>A window point as a display pixel, origin at the display's bottom-left.</summary>
    public Vector2 ToDisplay(Vector2 window) =>
        new((window.X - Display.X) / Scale, DisplayHeight - (window.Y - Display.Y) / Scale);
}
