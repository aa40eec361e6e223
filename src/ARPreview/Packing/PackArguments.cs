namespace ARPreview.App.Packing;

/// <summary>The arguments of <c>arpreview pack</c>; <see cref="Animation"/> is the animation the prefab plays (or "none").</summary>
internal sealed record PackArguments(IReadOnlyList<string> Models, string OutputDirectory, string? Name, string? Animation = null);
