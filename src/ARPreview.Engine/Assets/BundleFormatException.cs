namespace ARPreview.Engine.Assets;

/// <summary>Something in a bundle file is off; the loader turns it into a null bundle.</summary>
internal sealed class BundleFormatException(string message) : Exception(message);
