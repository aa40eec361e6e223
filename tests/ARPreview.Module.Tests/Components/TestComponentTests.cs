/*
 * Checks the two toggle operations of the test component: Test_A inverts mesh and skinned
 * renderers under its target A, Test_B inverts mesh renderers under B. MixedTarget builds a
 * hierarchy with both kinds in both states, and States reads the Enabled flags in list order for
 * comparison. Renderers on a deactivated child must stay as they are.
 */
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Components;

public sealed class TestComponentTests
{
    private readonly World _world = new(540, 960);
    private readonly test _test;

    public TestComponentTests() => _test = _world.CreateObject("Test").AddComponent<test>();

    /// <summary>
    /// A target with a mesh renderer on itself, an enabled and a disabled mesh renderer and a skinned one below it,
    /// and a renderer of each kind on a deactivated child.
    /// </summary>
    private (SceneObject Target, List<Renderer> Active, List<Renderer> Inactive) MixedTarget()
    {
        var target = _world.CreateObject("Target");
        var child = _world.CreateObject("Child", target.Transform);
        var grandChild = _world.CreateObject("GrandChild", child.Transform);
        var hidden = _world.CreateObject("Hidden", target.Transform);
        // Only the object is deactivated; its renderers keep Enabled true, so a toggle that
        // reached them would show up as false.
        hidden.SetActive(false);

        var own = target.AddComponent<MeshRenderer>();
        var enabled = child.AddComponent<MeshRenderer>();
        var disabled = grandChild.AddComponent<MeshRenderer>();
        disabled.Enabled = false;
        var skinned = grandChild.AddComponent<SkinnedMeshRenderer>();
        var hiddenMesh = hidden.AddComponent<MeshRenderer>();
        var hiddenSkinned = hidden.AddComponent<SkinnedMeshRenderer>();
        // The list order matters, since the tests compare flags by position: the active ones start
        // as true, true, false, true.
        return (target, [own, enabled, disabled, skinned], [hiddenMesh, hiddenSkinned]);
    }

    private static bool[] States(IEnumerable<Renderer> renderers) => renderers.Select(r => r.Enabled).ToArray();

    [Fact]
    public void Test_A_inverts_each_mesh_and_skinned_renderer_under_its_target_on_its_own()
    {
        var (target, active, inactive) = MixedTarget();
        _test.A = target;

        _test.Test_A();

        // Each flag flips by itself. A toggle that set one common value could not turn true, true,
        // false, true into false, false, true, false.
        Assert.Equal([false, false, true, false], States(active));
        Assert.Equal([true, true], States(inactive));
    }

    [Fact]
    public void Test_A_twice_restores_every_renderer()
    {
        var (target, active, inactive) = MixedTarget();
        _test.A = target;
        // States returns an array, so this is a snapshot that the later toggles can't change.
        var before = States(active.Concat(inactive));

        _test.Test_A();
        _test.Test_A();

        Assert.Equal(before, States(active.Concat(inactive)));
    }

    [Fact]
    public void Test_B_inverts_mesh_renderers_only()
    {
        var (target, active, inactive) = MixedTarget();
        _test.B = target;

        _test.Test_B();

        // The fourth entry is the skinned renderer, which Test_B must leave enabled.
        Assert.Equal([false, false, true, true], States(active));
        Assert.Equal([true, true], States(inactive));
    }

    [Fact]
    public void Test_B_on_a_target_with_only_skinned_renderers_changes_nothing()
    {
        var target = _world.CreateObject("Skinned");
        var skinned = target.AddComponent<SkinnedMeshRenderer>();
        _test.B = target;

        _test.Test_B();

        Assert.True(skinned.Enabled);
    }

    [Fact]
    public void Without_targets_the_operations_do_nothing()
    {
        // The hierarchy exists but is assigned to neither A nor B, so both calls must return
        // without throwing and without touching it.
        var (_, active, _) = MixedTarget();

        _test.Test_A();
        _test.Test_B();

        Assert.Equal([true, true, false, true], States(active));
    }
}
