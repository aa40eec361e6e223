namespace ARPreview.App.Packing;

/// <summary>The arguments of <c>arpreview pack</c>.</summary>
public sealed record PackArguments(IReadOnlyList<string> Models, string OutputDirectory, string? Name);
