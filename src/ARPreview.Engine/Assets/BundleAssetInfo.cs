namespace ARPreview.Engine.Assets;

/// <summary>
/// One asset that a bundle's manifest lists: its name, its kind and the archive entry holding it; for a prefab, the
/// animation it plays (null: its first, empty: none).
/// </summary>
public readonly record struct BundleAssetInfo(string Name, BundleAssetKind Kind, string File, string? Animation = null);
