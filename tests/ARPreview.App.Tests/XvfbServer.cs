using System.Diagnostics;

namespace ARPreview.App.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a free display number, no TCP), stopped when disposed. It reports the
/// number it took through <c>-displayfd</c>, so two of them never race for one display.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process _xvfb;

    public XvfbServer(int width, int height)
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" }) info.ArgumentList.Add(a);
        _xvfb = Process.Start(info)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number.Trim();
    }

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Display { get; }

    public void Dispose()
    {
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}
