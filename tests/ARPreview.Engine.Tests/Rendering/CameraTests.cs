/*
 * Checks the camera's mapping between screen and world points, and the raycasts made against box
 * colliders. Each test builds its own World with a pixel size, so no state passes from one to the
 * next, and MakeCamera places the camera where a test needs one. A screen point carries its depth
 * along the view in Z. Rays, taken from the camera or built by hand, go to the world's Physics,
 * which limits hits by distance and layer mask.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Mathematics;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Tests.Mathematics;

namespace ARPreview.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler)
    {
        var obj = world.CreateObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    [Fact]
    public void Screen_centre_at_depth_d_is_d_metres_along_the_view_direction()
    {
        var world = new World(540, 960);
        var camera = MakeCamera(world, new Vector3(0, 1.4f, 0), new Vector3(20, 30, 0));
        var p = camera.ScreenToWorldPoint(new Vector3(270, 480, 1.6f));
        EulerTests.AssertNear(camera.Transform.Position + camera.Transform.Forward * 1.6f, p);
    }

    /// <summary>
    /// The cases take two opposite corners, an inner point and a point outside the 540 x 960
    /// screen, so neither direction may clamp to the screen's edges.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(540f, 960f, 2.5f)]
    [InlineData(100f, 800f, 0.3f)]
    [InlineData(-50f, 1200f, 10f)]
    public void World_and_screen_points_round_trip(float x, float y, float depth)
    {
        var world = new World(540, 960);
        var camera = MakeCamera(world, new Vector3(1, 2, 3), new Vector3(10, 200, 5));
        var w = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var s = camera.WorldToScreenPoint(w);
        Assert.Equal(x, s.X, 2);
        Assert.Equal(y, s.Y, 2);
        Assert.Equal(depth, s.Z, 3);
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_right_is_plus_x()
    {
        var world = new World(540, 960);
        var camera = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var rightUp = camera.WorldToScreenPoint(new Vector3(0.1f, 0.1f, 1f));
        Assert.True(rightUp.X > 270 && rightUp.Y > 480);
        // The top edge of the view is at half the vertical field of view.
        float tan30 = MathF.Tan(MathF.PI / 6);
        // At depth 1 a height of tan 30° = 0.577 lands on 960, the full screen height, which holds
        // for a vertical field of view of 60°.
        Assert.Equal(960f, camera.WorldToScreenPoint(new Vector3(0, tan30, 1)).Y, 2);
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_on_the_masked_layer_within_range()
    {
        var world = new World(540, 960);
        var camera = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        int assetLayer = Layers.NameToLayer("ArAssetLayer");
        BoxCollider Box(string name, float z, int layer)
        {
            var o = world.CreateObject(name);
            o.Layer = layer;
            o.Transform.Position = new Vector3(0, 0, z);
            return o.AddComponent<BoxCollider>();
        }
        var far = Box("far", 5, assetLayer);
        // Its front face is at 2 - 0.5 = 1.5, ahead of the far box, so only the layer mask keeps
        // it from being the hit.
        Box("nearOtherLayer", 2, 0);
        var ray = camera.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(world.Physics.Raycast(ray, out var hit, 100, 1 << assetLayer));
        Assert.Same(far, hit.Collider);
        // The far box is one unit deep around z = 5, so its face is at 5 - 0.5 = 4.5, and the
        // range of 4 below falls short of it.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(world.Physics.Raycast(ray, out _, 4f, 1 << assetLayer));
        far.SceneObject.SetActive(false);
        Assert.False(world.Physics.Raycast(ray, out _, 100, 1 << assetLayer));
    }

    [Fact]
    public void Rotated_and_scaled_box_is_hit_in_its_own_space()
    {
        var world = new World(100, 100);
        var o = world.CreateObject("box");
        o.Transform.Position = new Vector3(0, 0, 3);
        o.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 45, 0));
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<BoxCollider>();
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out var hit, 100));
        // Scale 2 makes half a side 1, and the 45° turn points a vertical edge at the ray, √2 from
        // the centre: 3 - 1.414 = 1.586. Without the turn the hit would be at 2.
        Assert.Equal(3f - MathF.Sqrt(2f), hit.Distance, 3);
    }
}
