using ARPreview.App.Inspection;
using ARPreview.App.Running;
using ARPreview.Engine.Core;

namespace ARPreview.App.Scripting;

/// <summary>What script commands act on: the running app, its world and platform, and the script's touches.</summary>
/// <param name="script">The script the context runs, when known: its <c>expect log</c> lines decide whether the log is watched.</param>
internal sealed class ScriptContext(PreviewApp app, ScriptTouchSource touches, HostScript? script = null)
{
    public PreviewApp App { get; } = app;
    public World World => App.World;
    public ArPlatform.ArPlatform Platform => App.Platform;
    public ScriptTouchSource Touches { get; } = touches;

    /// <summary>The results of the script's <c>expect</c> lines, and what they look at.</summary>
    public ScriptChecks Checks { get; } = new(app, script is null || script.Commands.Any(static c => c is ExpectLogCommand));

    /// <summary>The dump as <c>dump FILE</c> would write it now.</summary>
    public System.Text.Json.JsonDocument DumpNow() => DumpJson.Of(App);

    /// <summary>A warning of the run, as a "W/" line.</summary>
    public void Warn(string text) => World.Log.Warning(text);

    /// <summary>How many files the script asked for could not be written; the run then ends with exit code 1.</summary>
    public int OutputsNotWritten { get; private set; }

    public void Dump(string file)
    {
        try
        {
            DumpWriter.WriteFile(App, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OutputsNotWritten++;
            App.Log.Write(ArPlatform.ArLogLevel.Error, $"dump {file} not written: {e.Message}");
        }
    }

    /// <summary>Answers a pending camera-permission request; a grant with none pending grants it in the system settings.</summary>
    public void AnswerPermission(bool grant)
    {
        if (Platform.Simulation.HasPendingPermission) Platform.Simulation.AnswerPermission(grant);
        else if (grant) Platform.Simulation.GrantPermission();
    }

    public void StopAnchorOfPlacedAsset(int index)
    {
        var anchor = PlacedAssets.FindAnchor(World, index);
        if (anchor is null)
        {
            Warn($"anchor stop {index}: no placed asset with that index has an anchor");
            return;
        }
        Platform.Simulation.StopAnchor(anchor);
    }
}
