using System.Numerics;
using ARPreview.App.Running;
using ARPreview.ArPlatform;
using ARPreview.Engine.Platform;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The keyboard as the hands that hold the phone: WASD/QE move it, the arrow keys turn it (Shift: faster,
/// fast enough to lose tracking), P pauses and resumes the app, O turns the display between portrait and
/// landscape, T toggles lost tracking, R puts the phone back at the room's start.
/// </summary>
internal static class PhoneControls
{
    public const float MetresPerSecond = 0.8f;
    public const float DegreesPerSecond = 60f;
    public const float FastFactor = 4f;

    public static readonly string[] Help =
    [
        "Mouse left: touch (tap, drag)",
        "Wheel or right-drag: pinch",
        "W/S: forward / back    A/D: left / right",
        "E/Q: up / down",
        "Arrow keys: turn (left/right) and look (up/down)",
        "Shift: move and turn faster",
        "P: pause / resume the app",
        "O: portrait / landscape",
        "T: tracking lost / found",
        "R: phone back to the room's start",
        "F1: this help    Esc: quit",
    ];

    public static void Apply(PreviewApp app, float dt)
    {
        float speed = (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) ? FastFactor : 1f;
        var move = new Vector3(
            Axis(KeyboardKey.D, KeyboardKey.A),
            Axis(KeyboardKey.E, KeyboardKey.Q),
            Axis(KeyboardKey.W, KeyboardKey.S));
        if (move != Vector3.Zero) app.Platform.MoveDevice(move * (MetresPerSecond * speed * dt));
        float yaw = Axis(KeyboardKey.Right, KeyboardKey.Left);
        float pitch = Axis(KeyboardKey.Down, KeyboardKey.Up);
        if (yaw != 0f || pitch != 0f) app.Platform.TurnDevice(yaw * DegreesPerSecond * speed * dt, pitch * DegreesPerSecond * speed * dt);

        if (Raylib.IsKeyPressed(KeyboardKey.P)) app.SetPaused(!app.World.IsPaused);
        if (Raylib.IsKeyPressed(KeyboardKey.O)) Rotate(app);
        if (Raylib.IsKeyPressed(KeyboardKey.T)) app.Platform.SetTrackingLost(!app.Platform.TrackingLostForced);
        if (Raylib.IsKeyPressed(KeyboardKey.R)) app.Platform.ReturnDeviceToStart();
    }

    /// <summary>Turns the display a quarter: width and height swap and the orientation follows.</summary>
    public static void Rotate(PreviewApp app)
    {
        var screen = app.World.Screen;
        screen.Resize(screen.Height, screen.Width);
        bool landscape = screen.Width > screen.Height;
        screen.Orientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        app.Platform.ScreenOrientation = landscape ? ArScreenOrientation.LandscapeLeft : ArScreenOrientation.Portrait;
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
