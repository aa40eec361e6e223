using ARPreview.App.Window;

namespace ARPreview.App.Tests;

/// <summary>How window tests get a display: the one they run on, or a virtual one through xvfb-run.</summary>
internal static class Xvfb
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool Available => HasDisplay || XvfbRun is not null;

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that opens the real window: skipped, with the reason, only where no display and no Xvfb exist.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Xvfb.Available) Skip = "needs a display or Xvfb (xvfb-run); neither is installed";
    }
}

/// <summary>A test that needs a window and a full disk: skipped, with the reason, where either is missing.</summary>
public sealed class WindowOnFullDiskFactAttribute : FactAttribute
{
    public WindowOnFullDiskFactAttribute()
    {
        if (!Xvfb.Available) Skip = "needs a display or Xvfb (xvfb-run); neither is installed";
        else if (ARPreview.Tests.Shared.FullDisk.Unavailable is { } reason) Skip = reason;
    }
}

internal static class WindowRun
{
    /// <summary>Runs the app in its window, under xvfb-run when there is no display.</summary>
    public static AppProcess.Result Run(params string[] args)
    {
        using var running = Start(args);
        return running.WaitForExit(120);
    }

    /// <summary>Runs the app in its window with more environment variables, under xvfb-run when there is no display.</summary>
    public static AppProcess.Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var running = Start(args, environment);
        return running.WaitForExit(120);
    }

    /// <summary>Starts the app in its window, under xvfb-run when there is no display, and returns at once.</summary>
    public static AppProcess.Running Start(params string[] args) => Start(args, null);

    private static AppProcess.Running Start(string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        if (Xvfb.HasDisplay) return AppProcess.Start(args, environment: environment);
        int width = WindowLayout.PanelWidth + 700, height = 1024;
        return AppProcess.Start(args, environment: environment, launcher: Xvfb.XvfbRun, launcherArgs: ["-a", "-s", $"-screen 0 {width}x{height}x24"]);
    }
}
