namespace ARPreview.App.Scenes;

/// <summary>The run's choices that scenes need: where bundles, packaged data and photos live.</summary>
internal sealed record SceneSettings(string BundlesDirectory, string DataDirectory, string PhotosDirectory);
