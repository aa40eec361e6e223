/*
 * Carries the typed options to RunOptionsResolver, where null means "not given". Size and step
 * stay text so that error messages can quote them.
 */
namespace ARPreview.App.Cli;

/// <summary>The options of <c>arpreview run</c> as typed, before they are checked and resolved.</summary>
internal sealed record RunArguments
{
    public string? Bundles { get; init; }
    /// <summary>
    /// Initializers repeat the command line's defaults, so an object built in code without these
    /// options describes the same run.
    /// </summary>
    public string Room { get; init; } = ArPlatform.Room.DefaultName;
    public string Device { get; init; } = ArPlatform.DeviceProfile.DefaultName;
    public string? Data { get; init; }
    public string? Language { get; init; }
    public string Size { get; init; } = "540x960";
    public string? Script { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string Step { get; init; } = "1/60";
    public int Seed { get; init; } = 1;
    public string? Notices { get; init; }
    public string? Log { get; init; }
    public string? Photos { get; init; }
    public string? Report { get; init; }
    public string? RecordScript { get; init; }
}
