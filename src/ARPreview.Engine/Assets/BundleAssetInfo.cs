namespace ARPreview.Engine.Assets;

/// <summary>One asset that a bundle's manifest lists: its name, its kind and the archive entry holding it.</summary>
public readonly record struct BundleAssetInfo(string Name, BundleAssetKind Kind, string File);
