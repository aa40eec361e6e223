namespace ARPreview.Engine.Animation;

/// <summary>
/// The morph-target weights of a node: every <see cref="MeshDeformer"/> of the node's meshes blends its targets by
/// these. An animation's weights channel writes them; a clone gets its own copy.
/// </summary>
public sealed class MorphWeights : Component
{
    public float[] Weights = [];

    internal override bool WantsTick => false;
}
