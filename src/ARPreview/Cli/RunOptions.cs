using ARPreview.ArPlatform;

namespace ARPreview.App.Cli;

/// <summary>Everything a run needs, resolved and checked: files read, paths made absolute.</summary>
internal sealed record RunOptions
{
    public required string BundlesDirectory { get; init; }
    public required Room Room { get; init; }
    public required DeviceProfile Device { get; init; }
    public required string DataDirectory { get; init; }
    public required string Language { get; init; }
    public required DisplaySize Size { get; init; }
    public string? ScriptFile { get; init; }
    public Scripting.HostScript? Script { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public required float Step { get; init; }
    public required int Seed { get; init; }
    public string? NoticesFile { get; init; }
    public string? LogFile { get; init; }
    public required string PhotosDirectory { get; init; }
    /// <summary>Where <c>--report</c> writes the outcome of the script's expect lines; "-" for a summary on standard output.</summary>
    public string? ReportFile { get; init; }

    /// <summary>Where the window writes the session as a host script when the run ends (<c>--record-script</c>).</summary>
    public string? RecordScriptFile { get; init; }
}
