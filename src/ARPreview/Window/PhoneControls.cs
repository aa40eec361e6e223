using System.Numerics;
using ARPreview.App.Running;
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

    /// <summary>The keys the window reads (through <see cref="InputFrame"/>).</summary>
    public static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D, KeyboardKey.E, KeyboardKey.Q,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.LeftShift, KeyboardKey.RightShift,
        KeyboardKey.P, KeyboardKey.O, KeyboardKey.T, KeyboardKey.R, KeyboardKey.F1, KeyboardKey.F3, KeyboardKey.Escape,
    ];

    public static void Apply(PreviewApp app, InputFrame input, float dt)
    {
        float speed = (input.IsDown(KeyboardKey.LeftShift) || input.IsDown(KeyboardKey.RightShift)) ? FastFactor : 1f;
        var move = new Vector3(
            Axis(input, KeyboardKey.D, KeyboardKey.A),
            Axis(input, KeyboardKey.E, KeyboardKey.Q),
            Axis(input, KeyboardKey.W, KeyboardKey.S));
        if (move != Vector3.Zero) app.Platform.Simulation.MoveDevice(move * (MetresPerSecond * speed * dt));
        float yaw = Axis(input, KeyboardKey.Right, KeyboardKey.Left);
        float pitch = Axis(input, KeyboardKey.Down, KeyboardKey.Up);
        if (yaw != 0f || pitch != 0f) app.Platform.Simulation.TurnDevice(yaw * DegreesPerSecond * speed * dt, pitch * DegreesPerSecond * speed * dt);

        if (input.Pressed(KeyboardKey.P)) app.SetPaused(!app.World.IsPaused);
        if (input.Pressed(KeyboardKey.O)) Rotate(app);
        if (input.Pressed(KeyboardKey.T)) app.Platform.Simulation.SetTrackingLost(!app.Platform.Simulation.TrackingLostForced);
        if (input.Pressed(KeyboardKey.R)) app.Platform.Simulation.ReturnDeviceToStart();
    }

    /// <summary>Turns the display a quarter: width and height swap and the orientation follows.</summary>
    public static void Rotate(PreviewApp app) => app.SetDisplaySize(app.World.Screen.Height, app.World.Screen.Width);

    private static float Axis(InputFrame input, KeyboardKey positive, KeyboardKey negative) =>
        (input.IsDown(positive) ? 1f : 0f) - (input.IsDown(negative) ? 1f : 0f);
}
