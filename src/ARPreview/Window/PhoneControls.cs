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

    /// <summary>Applies this frame's keys; <paramref name="session"/>, when given, keeps what they did.</summary>
    public static void Apply(PreviewApp app, InputFrame input, float dt, SessionRecorder? session = null)
    {
        float speed = (input.IsDown(KeyboardKey.LeftShift) || input.IsDown(KeyboardKey.RightShift)) ? FastFactor : 1f;
        var move = new Vector3(
            Axis(input, KeyboardKey.D, KeyboardKey.A),
            Axis(input, KeyboardKey.E, KeyboardKey.Q),
            Axis(input, KeyboardKey.W, KeyboardKey.S));
        if (move != Vector3.Zero)
        {
            var delta = move * (MetresPerSecond * speed * dt);
            app.Platform.Simulation.MoveDevice(delta);
            session?.Moved(delta);
        }
        float yaw = Axis(input, KeyboardKey.Right, KeyboardKey.Left);
        float pitch = Axis(input, KeyboardKey.Down, KeyboardKey.Up);
        if (yaw != 0f || pitch != 0f)
        {
            float degrees = DegreesPerSecond * speed * dt;
            app.Platform.Simulation.TurnDevice(yaw * degrees, pitch * degrees);
            session?.Turned(yaw * degrees, pitch * degrees);
        }

        if (input.Pressed(KeyboardKey.P))
        {
            bool paused = !app.World.IsPaused;
            app.SetPaused(paused);
            session?.Command(paused ? "pause" : "resume");
        }
        if (input.Pressed(KeyboardKey.O))
        {
            Rotate(app);
            session?.Command($"display {app.World.Screen.Width}x{app.World.Screen.Height}");
        }
        if (input.Pressed(KeyboardKey.T))
        {
            bool lost = !app.Platform.Simulation.TrackingLostForced;
            app.Platform.Simulation.SetTrackingLost(lost);
            session?.Command(lost ? "tracking lost" : "tracking found");
        }
        if (input.Pressed(KeyboardKey.R))
        {
            app.Platform.Simulation.ReturnDeviceToStart();
            session?.NotReplayable("R: the phone back to the room's start");
        }
    }

    /// <summary>Turns the display a quarter: width and height swap and the orientation follows.</summary>
    public static void Rotate(PreviewApp app) => app.SetDisplaySize(app.World.Screen.Height, app.World.Screen.Width);

    private static float Axis(InputFrame input, KeyboardKey positive, KeyboardKey negative) =>
        (input.IsDown(positive) ? 1f : 0f) - (input.IsDown(negative) ? 1f : 0f);
}
