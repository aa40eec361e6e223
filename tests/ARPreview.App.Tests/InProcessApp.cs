using System.Text.Json;
using ARPreview.App.Cli;
using ARPreview.App.Inspection;
using ARPreview.App.Running;
using ARPreview.App.Scripting;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests;

/// <summary>
/// A headless app inside the test process, driven frame by frame. The module keeps singletons in static
/// fields, so tests that make one run one at a time (their collection is not parallel).
/// </summary>
internal sealed class InProcessApp : IDisposable
{
    public InProcessApp(string script, RunArguments? arguments = null)
    {
        var options = RunOptionsResolver.Resolve((arguments ?? new RunArguments()) with { Headless = true });
        App = new PreviewApp(options, new NullDrawingDevice(), TextWriter.Null);
        Touches = new ScriptTouchSource();
        App.World.Input.Source = Touches;
        Context = new ScriptContext(App, Touches);
        Runner = new ScriptRunner(ScriptParser.Parse(script), Context);
    }

    public PreviewApp App { get; }
    public ScriptTouchSource Touches { get; }
    public ScriptContext Context { get; }
    public ScriptRunner Runner { get; }
    public ScriptChecks Checks => Context.Checks;

    /// <summary>Runs one frame if the script wants one; false when the script is done.</summary>
    public bool Step()
    {
        if (!Runner.PrepareFrame()) return false;
        App.Frame(App.Options.Step);
        return true;
    }

    /// <summary>Runs the script to its end.</summary>
    public void RunToEnd()
    {
        while (Step()) { }
    }

    /// <summary>The dump as <c>dump FILE</c> would write it now.</summary>
    public JsonDocument Dump()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream)) DumpWriter.Write(App, json);
        return JsonDocument.Parse(stream.ToArray());
    }

    public void Dispose() => App.Dispose();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessAppCollection
{
    public const string Name = "in-process app";
}

/// <summary>Script openings that several tests start from.</summary>
internal static class TestScripts
{
    /// <summary>The phone looks down at the floor and a chair is placed in the middle of the display (270, 480); notices so far: initOpenGL(540.0, 960.0), putModle.</summary>
    public const string PlacedChair = "frames 10\ndevice turn 0 30 30\nframes 30\nsend WorldARController SetSelectedAsset chair\nframes 10\n";
}
