/*
 * Checks the rotation conventions of the simulated device: +Z is forward, +X is right and positive
 * pitch looks down. The first tests call the Orientation helpers directly, and the last one turns
 * and moves a device on a platform to show that it follows the same conventions.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class OrientationTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_toward_the_right_and_positive_pitch_looks_down()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Orientation.Yaw(90f)));
        Near(-Orientation.Up, Vector3.Transform(Vector3.UnitZ, Orientation.Pitch(90f)));
    }

    [Fact]
    public void Yaw_then_pitch_pitches_in_the_device_frame()
    {
        // Yaw takes +Z to +X and the pitch then tips that by 45 degrees, giving (1, -1, 0)
        // normalised. Pitching about the world X axis after the yaw would leave forward at +X.
        Quaternion q = Orientation.FromYawPitch(90f, 45f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Near(Vector3.Normalize(new Vector3(1f, -1f, 0f)), forward);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f)]
    public void A_surface_rotation_maps_local_up_onto_its_normal(float x, float y, float z)
    {
        var normal = Vector3.Normalize(new Vector3(x, y, z));
        // The cases include straight down, exactly opposite to Up, where no single shortest
        // rotation axis exists.
        Quaternion q = Orientation.FromNormal(normal, 30f);
        Near(normal, Vector3.Transform(Orientation.Up, q));
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void The_phone_moves_in_its_own_frame_and_turns_about_world_up()
    {
        var platform = new ArPlatform(DeviceProfile.Default, Fixtures.FloorOnly(), 1, new RecordingSink());
        platform.Simulation.SetDevicePose(new ArPose(Vector3.Zero, Quaternion.Identity));
        platform.Simulation.TurnDevice(90f, 0f);
        // After the 90 degree yaw the device's forward is world +X, so the local step (0, 0, 2)
        // ends at (2, 0, 0).
        platform.Simulation.MoveDevice(new Vector3(0f, 0f, 2f));
        Near(new Vector3(2f, 0f, 0f), platform.Simulation.DevicePose.Position);

        platform.Simulation.TurnDevice(0f, 30f);
        platform.Simulation.TurnDevice(-90f, 0f);
        // The second yaw undoes the first while the device is pitched by 30 degrees, leaving (0,
        // -sin 30, cos 30). A turn about the tilted device's own up axis would end elsewhere.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, platform.Simulation.DevicePose.Rotation);
        Near(new Vector3(0f, -0.5f, MathF.Sqrt(3f) / 2f), forward);
    }
}
