using System.Diagnostics;
using System.Globalization;

namespace ARPreview.App.Tests;

/// <summary>
/// A private X display (Xvfb) with the app in its window, and xdotool sending it real input events: the same
/// events a user's mouse and keyboard make, through the window system.
/// </summary>
internal sealed class XSession : IDisposable
{
    private readonly XvfbServer _xvfb;
    private const int OutputLinesKept = 30;
    private readonly List<Process> _apps = [];
    private readonly Queue<string> _output = new();

    public XSession(int width, int height)
    {
        _xvfb = new XvfbServer(width, height);
        Display = _xvfb.Display;
    }

    public static bool Available => OnPath("Xvfb") && OnPath("xdotool");

    public string Display { get; }

    /// <summary>Starts the app in its window on this display.</summary>
    public Process StartApp(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        info.ArgumentList.Add(AppProcess.AppDll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => KeepOutput(e.Data);
        app.ErrorDataReceived += (_, e) => KeepOutput(e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        _apps.Add(app);
        return app;
    }

    /// <summary>Runs xdotool with these arguments and returns what it printed.</summary>
    public string XDo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(20000);
        return output;
    }

    /// <summary>The app's window id and size, once it is shown.</summary>
    public (string Id, int Width, int Height) WaitForWindow()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            string id = XDo("search", "--name", "^ARPreview$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (id.Length > 0)
            {
                var shell = XDo("getwindowgeometry", "--shell", id).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
                if (shell.TryGetValue("WIDTH", out var w) && shell.TryGetValue("HEIGHT", out var h))
                {
                    return (id, int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
                }
            }
            var ended = _apps.FirstOrDefault(app => app.HasExited);
            if (ended is not null) throw new InvalidOperationException($"the app ended with exit {ended.ExitCode} before its window appeared; it wrote:\n{OutputTail()}");
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the app's window did not appear; it wrote:\n{OutputTail()}");
    }

    /// <summary>The apps' last lines of output, for a failure's message.</summary>
    private string OutputTail()
    {
        lock (_output) return string.Join('\n', _output);
    }

    private void KeepOutput(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.Enqueue(line);
            if (_output.Count > OutputLinesKept) _output.Dequeue();
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds; false after <paramref name="seconds"/>.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>The methods of the notices a running app has written to <paramref name="file"/> so far (none while it cannot be read).</summary>
    public static List<string> NoticeMethods(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("method").GetString() ?? "")];
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return [];
        }
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, name)));

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            try
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            app.Dispose();
        }
        _xvfb.Dispose();
    }
}

/// <summary>A test that sends real input to the window: skipped, with the reason, only where Xvfb or xdotool is missing.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (!XSession.Available) Skip = "needs Xvfb and xdotool; one is not installed";
    }
}

/// <summary>The tests that drive a window with real X input run one at a time: each is a whole app with a software GL.</summary>
[CollectionDefinition(Name)]
public sealed class XInputCollection
{
    public const string Name = "X input";
}
