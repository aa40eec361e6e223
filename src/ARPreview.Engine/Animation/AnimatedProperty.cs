namespace ARPreview.Engine.Animation;

/// <summary>What an animation channel drives on its target.</summary>
public enum AnimatedProperty
{
    Translation,
    Rotation,
    Scale,

    /// <summary>The weights of the morph targets of the meshes on the target (see <see cref="MorphWeights"/>).</summary>
    Weights,
}
