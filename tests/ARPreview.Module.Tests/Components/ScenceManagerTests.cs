/*
 * Checks how ScenceManager switches scenes in a World. The constructor registers three scenes and
 * loads First, then each test creates a switcher, calls LoadScence and runs one frame, in which
 * the switch takes place. The switcher outlives the switch, while the objects of the old scene are
 * destroyed.
 */
using ARPreview.Engine.Core;

namespace ARPreview.Module.Tests.Components;

public sealed class ScenceManagerTests
{
    private readonly World _world = new(540, 960);

    public ScenceManagerTests()
    {
        _world.Scenes.Register("First", w => w.CreateObject("FirstObject"));
        _world.Scenes.Register("Second", w => w.CreateObject("SecondObject"));
        _world.Scenes.Register("WithSwitcher", w => w.CreateObject("ScenceManager").AddComponent<ScenceManager>());
        // Loads without waiting for a frame, so FirstObject already exists when a test body
        // starts.
        _world.LoadSceneNow("First");
    }

    private ScenceManager CreateSwitcher() => _world.CreateObject("ScenceManager").AddComponent<ScenceManager>();

    [Fact]
    public void LoadScence_replaces_the_scene_objects_in_the_next_frame_and_keeps_the_switcher()
    {
        var switcher = CreateSwitcher();
        var first = _world.FindActive("FirstObject")!;

        switcher.LoadScence("Second");
        // LoadScence only requests the switch; the old objects must live until the next frame.
        Assert.False(first.IsDestroyed);

        _world.Frame(1f / 60f);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(_world.FindActive("SecondObject"));
        Assert.Equal("Second", _world.ActiveSceneName);
        Assert.False(switcher.IsDestroyed);
        Assert.Same(switcher, ScenceManager.Instance);
        Assert.Same(switcher.SceneObject, _world.FindActive("ScenceManager"));
    }

    [Fact]
    public void A_scene_with_its_own_switcher_adds_a_second_one_that_takes_Instance()
    {
        var first = CreateSwitcher();

        first.LoadScence("WithSwitcher");
        _world.Frame(1f / 60f);
        var switchers = _world.FindComponents<ScenceManager>().ToList();

        // One switcher survived the load and the scene's builder added another, so two exist and
        // Instance must be the newer one.
        Assert.Equal(2, switchers.Count);
        Assert.Contains(first, switchers);
        Assert.NotSame(first, ScenceManager.Instance);
        Assert.Contains(ScenceManager.Instance!, switchers);
    }

    [Fact]
    public void A_name_that_no_scene_bears_leaves_the_scene_as_it_is()
    {
        var switcher = CreateSwitcher();

        switcher.LoadScence("Nowhere");
        _world.Frame(1f / 60f);

        // An unknown name must neither throw nor unload anything, even after a frame has run.
        Assert.Equal("First", _world.ActiveSceneName);
        Assert.NotNull(_world.FindActive("FirstObject"));
    }
}
