/*
 * Runs a RotationController and a StaticOccluderController in a headless World and reads back what
 * they did to their object. Each test builds its own world, adds the component, sets its fields
 * and only then calls World.Frame, whose argument is the frame time in seconds. The turn must
 * equal speed times frame time times time scale, about the object's own axes; the occluder flag
 * must hold from creation on. Angles are compared through AssertEuler, which ignores full turns.
 */
using System.Numerics;
using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;

namespace ARPreview.Module.Tests.Components;

public sealed class RotationControllerTests
{
    /// <summary>
    /// Speeds count in degrees per second: 20 × 1/30 s × 1 gives 0.667 on x, and halving either the
    /// frame time or the time scale gives 0.333. A zero scale or zero speeds must give no turn.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> Frames => new()
    {
        { new Vector3(20, 30, 40), 1f / 30f, 1f, new Vector3(0.667f, 1f, 1.333f) },
        { new Vector3(20, 30, 40), 1f / 60f, 1f, new Vector3(0.333f, 0.5f, 0.667f) },
        { new Vector3(20, 30, 40), 1f / 30f, 0.5f, new Vector3(0.333f, 0.5f, 0.667f) },
        { new Vector3(20, 30, 40), 1f / 30f, 0f, Vector3.Zero },
        { Vector3.Zero, 1f / 30f, 1f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void One_frame_turns_by_speed_times_scaled_frame_time(Vector3 speeds, float frameSeconds, float timeScale, Vector3 expectedEuler)
    {
        var world = new World(540, 960);
        world.Time.TimeScale = timeScale;
        var spinner = world.CreateObject("Spinner").AddComponent<RotationController>();
        (spinner.speedX, spinner.speedY, spinner.speedZ) = (speeds.X, speeds.Y, speeds.Z);

        world.Frame(frameSeconds);

        AssertEuler(expectedEuler, spinner.Transform.EulerAngles);
    }

    [Fact]
    public void The_turn_is_about_the_objects_own_axes()
    {
        var world = new World(540, 960);
        var obj = world.CreateObject("Spinner");
        // The yaw tells own axes from world axes; from an unrotated start both would give the same
        // angles.
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        var spinner = obj.AddComponent<RotationController>();
        (spinner.speedX, spinner.speedY, spinner.speedZ) = (20, 0, 0);

        world.Frame(1f);

        // About its own x axis (already yawed by 90 degrees) the pitch adds to the yaw; a turn about the
        // world's x axis would have tilted the object sideways instead.
        AssertEuler(new Vector3(20, 90, 0), obj.Transform.EulerAngles);
    }

    [Fact]
    public void A_static_occluder_is_an_occluder_from_creation_on()
    {
        var world = new World(540, 960);
        var obj = world.CreateObject("Occluder");
        obj.AddComponent<StaticOccluderController>();
        Assert.True(obj.GetComponent<OutlineHighlight>()!.IsOccluder);

        for (int i = 0; i < 10; i++) world.Frame(1f / 60f);
        Assert.True(obj.GetComponent<OutlineHighlight>()!.IsOccluder);
        Assert.False(obj.GetComponent<OutlineHighlight>()!.IsHighlighted);
    }

    private static void AssertEuler(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            // Takes the shorter way round the circle, so 359.995 against 0 differs by 0.005 and
            // passes.
            float difference = MathF.Abs(expected[i] - actual[i]) % 360f;
            Assert.True(MathF.Min(difference, 360f - difference) < 0.01f, $"expected {expected}, got {actual}");
        }
    }
}
