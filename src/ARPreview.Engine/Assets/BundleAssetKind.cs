namespace ARPreview.Engine.Assets;

/// <summary>What an asset of a bundle is; the manifest names it in lower case.</summary>
public enum BundleAssetKind
{
    /// <summary>A model template (a glTF 2.0 model), cloned to place it.</summary>
    Prefab,

    /// <summary>A material description (JSON: shader, colour, double-sidedness).</summary>
    Material,

    /// <summary>An image (PNG or JPEG) decoded into a <see cref="Rendering.Texture2D"/>.</summary>
    Sprite,

    /// <summary>A sound file, kept as raw bytes in an <see cref="AudioClip"/>.</summary>
    Audio,
}
