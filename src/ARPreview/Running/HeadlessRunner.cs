using ARPreview.App.Scripting;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Running;

/// <summary>
/// A run without a window: null drawing, the fixed frame time, frames back to back as fast as the machine
/// allows. It ends after the script's last line, after <c>--frames</c>, on <c>quit</c>, or on SIGTERM or Ctrl+C.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(Cli.RunOptions options, TextWriter? output = null, TextWriter? stderr = null)
    {
        using var report = ScriptReport.Open(options);
        using var app = new PreviewApp(options, new NullDrawingDevice(), stderr);
        var touches = new ScriptTouchSource();
        app.World.Input.Source = touches;
        var context = options.Script is null ? null : new ScriptContext(app, touches, options.Script);
        var script = context is null ? null : new ScriptRunner(options.Script!, context);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        using var signals = new StopSignals();
        while (!signals.StopRequested && !app.QuitRaised)
        {
            if (options.Frames is { } limit && app.FramesRun >= limit) break;
            if (script is not null && !script.PrepareFrame()) break;
            app.Frame(options.Step);
        }
        if (signals.StopRequested) app.LogEndBySignal(signals);
        if (context is not null) report?.Write(options.Script!, context.Checks, output ?? Console.Out, clock.Elapsed.TotalSeconds);
        return signals.StopRequested ? signals.ExitCode : script?.ExitCode ?? Cli.CommandLineInterface.ExitOk;
    }
}
