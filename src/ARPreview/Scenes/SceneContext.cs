using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Scenes;

/// <summary>What a scene builder hands to each part of the scene it builds.</summary>
public sealed class SceneContext
{
    public required World World { get; init; }
    public required ArPlatform.ArPlatform Platform { get; init; }
    public required SceneSettings Settings { get; init; }
    /// <summary>The screen-space canvas of the scene (its UI root).</summary>
    public required SceneObject Canvas { get; init; }
    /// <summary>The main camera, moved by the AR platform's background drawing.</summary>
    public required Camera MainCamera { get; init; }
}
