namespace ARPreview.App.Scripting;

/// <summary>A parsed host script: its commands in order.</summary>
internal sealed record HostScript(IReadOnlyList<ScriptCommand> Commands)
{
    /// <summary>The largest script file read: some hundreds of thousands of commands.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;
}
