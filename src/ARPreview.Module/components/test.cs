using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

/// <summary>
/// Two operations for interface controls that flip the visibility of what is drawn under <see cref="A"/> and
/// <see cref="B"/>: every renderer of the kind, on the target and its active descendants, is inverted on its own.
/// </summary>
#pragma warning disable CS8981 // The name is the one the scenes bind their controls to.
public sealed class test : Component
{
    public SceneObject? A;
    public SceneObject? B;

    /// <summary>Flips every mesh renderer under <see cref="A"/>, then every skinned-mesh renderer under it.</summary>
    public void Test_A()
    {
        Toggle<MeshRenderer>(A);
        Toggle<SkinnedMeshRenderer>(A);
    }

    /// <summary>Flips every mesh renderer under <see cref="B"/>; skinned-mesh renderers are left alone.</summary>
    public void Test_B() => Toggle<MeshRenderer>(B);

    private static void Toggle<T>(SceneObject? target) where T : Renderer
    {
        if (target is null) return;
        foreach (var renderer in target.GetComponentsInChildren<T>()) renderer.Enabled = !renderer.Enabled;
    }
}
#pragma warning restore CS8981
