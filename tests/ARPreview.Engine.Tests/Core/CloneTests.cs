/*
 * Checks what World.Instantiate makes of a template and how child queries treat inactive objects.
 * Each test builds its own World, so they share no state. The clone test fills a template with a
 * child and a component that has several kinds of field, instantiates it once and compares the
 * copy with the template; the other tests look at scene membership and at the active filter.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace ARPreview.Engine.Tests.Core;

public sealed class CloneTests
{
    private sealed class Settings : Component
    {
        public int count = 3;
        public string label = "x";
        public SceneObject? target;
        public List<int> scratch = [];
        private float _hidden = 2.5f;
        public float Hidden => _hidden;
        public void SetHidden(float v) => _hidden = v;
    }

    [Fact]
    public void Clone_copies_hierarchy_fields_and_remaps_references_inside_it()
    {
        var world = new World(100, 100);
        var template = world.CreateTemplate("chair");
        var leg = world.CreateTemplate("leg");
        leg.Transform.SetParent(template.Transform, keepWorldPose: false);
        leg.Transform.LocalPosition = new Vector3(0, -1, 0);
        var settings = template.AddComponent<Settings>();
        // The values set here differ from the field initializers (3, "x", 2.5), so a component
        // that was merely constructed afresh would fail the checks below.
        settings.count = 7;
        settings.label = "seat";
        settings.target = leg;
        settings.scratch.Add(1);
        settings.SetHidden(9f);
        leg.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = "legMesh" };

        var clone = world.Instantiate(template, null, new Vector3(1, 2, 3), Quaternion.Identity);
        var copied = clone.GetComponent<Settings>()!;
        Assert.Equal(7, copied.count);
        Assert.Equal("seat", copied.label);
        Assert.Equal(9f, copied.Hidden);
        // The field pointed at the template's leg; in the clone it must point at the clone's own
        // leg and not back into the template.
        Assert.Equal("leg", copied.target!.Name);
        Assert.NotSame(leg, copied.target);
        Assert.Same(clone.Transform.Find("leg")!.SceneObject, copied.target);
        Assert.Equal([1], copied.scratch);
        Assert.NotSame(settings.scratch, copied.scratch);
        // The leg's local offset (0, -1, 0) under a clone placed at (1, 2, 3) without rotation
        // gives (1, 1, 3).
        Assert.Equal(new Vector3(1, 1, 3), clone.Transform.Find("leg")!.Position);

        var cloneFilter = clone.Transform.Find("leg")!.SceneObject.GetComponent<MeshFilter>()!;
        Assert.Equal("legMesh", cloneFilter.Mesh.Name);
        Assert.NotSame(leg.GetComponent<MeshFilter>()!.SharedMesh, cloneFilter.Mesh);
    }

    [Fact]
    public void Templates_are_never_ticked_and_clones_are()
    {
        var world = new World(100, 100);
        var template = world.CreateTemplate("t");
        Assert.False(template.ActiveInHierarchy);
        var clone = world.Instantiate(template);
        Assert.True(clone.ActiveInHierarchy);
        Assert.Contains(clone, world.Objects);
        Assert.DoesNotContain(template, world.Objects);
    }

    [Fact]
    public void Child_query_skips_deactivated_objects_unless_asked()
    {
        var world = new World(100, 100);
        var root = world.CreateObject("root");
        root.AddComponent<MeshRenderer>();
        var child = world.CreateObject("child", root.Transform);
        child.AddComponent<MeshRenderer>();
        child.SetActive(false);
        // The query covers the root itself, whose renderer is the one left while the child is
        // inactive.
        Assert.Single(root.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal(2, root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count);
        root.SetActive(false);
        Assert.Empty(root.GetComponentsInChildren<MeshRenderer>());
    }
}
