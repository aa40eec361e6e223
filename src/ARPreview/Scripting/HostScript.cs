namespace ARPreview.App.Scripting;

/// <summary>A parsed host script: its commands in order.</summary>
public sealed record HostScript(IReadOnlyList<ScriptCommand> Commands);
