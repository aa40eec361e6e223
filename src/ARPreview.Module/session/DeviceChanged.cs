using ARPreview.Engine.Core;
using ARPreview.Engine.Platform;
using ARPreview.Engine.Timing;

namespace Common;

/// <summary>
/// Polls the screen every <see cref="CheckDelay"/> seconds and announces a change of its size or of its
/// orientation through <see cref="OnDeviceChange"/> with the current width and height. All state is class-wide:
/// destroying any watcher ends the polling of every watcher, for the rest of the process.
/// </summary>
public sealed class DeviceChanged : Component
{
    /// <summary>Wait from one check to the next, seconds; read anew before every wait.</summary>
    public static float CheckDelay = 0.06f;

    private static (int x, int y) resolution;
    private static ScreenOrientation orientation;
    private static bool isAlive = true;

    /// <summary>Raised with (width, height) in pixels, once for a size change and once for an orientation change.</summary>
    public static event Action<int, int>? OnDeviceChange;

    protected override void OnStart() => StartRoutine(CheckForChange());

    protected override void OnDestroyed() => isAlive = false;

    private IEnumerator<object?> CheckForChange()
    {
        var screen = World.Screen;
        resolution = (screen.Width, screen.Height);
        orientation = screen.Orientation;
        while (isAlive)
        {
            if (resolution.x != screen.Width || resolution.y != screen.Height)
            {
                resolution = (screen.Width, screen.Height);
                OnDeviceChange?.Invoke(resolution.x, resolution.y);
            }
            if (orientation != screen.Orientation)
            {
                orientation = screen.Orientation;
                OnDeviceChange?.Invoke(resolution.x, resolution.y);
            }
            yield return Wait.Seconds(CheckDelay);
        }
    }

    /// <summary>Puts the class-wide state back as a new process has it; tests run many "processes" in one.</summary>
    internal static void ResetClassState()
    {
        CheckDelay = 0.06f;
        resolution = default;
        orientation = default;
        isAlive = true;
        OnDeviceChange = null;
    }
}
