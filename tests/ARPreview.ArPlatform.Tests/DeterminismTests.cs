/*
 * Runs the same scripted walk on separately built platforms and compares what they detect. Walk
 * moves the phone, updates the platform and returns planes as text and points as raw float bits.
 * Equal seeds must match exactly, while different seeds must give different points.
 */
using System.Numerics;
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

public class DeterminismTests
{
    /// <summary>A short walk around the living room; returns every plane polygon in world space and every point.</summary>
    private static (string Planes, int[] Points) Walk(int seed)
    {
        ArPlatform platform = Fixtures.Running(seed: seed);
        for (int i = 0; i < 240; i++)
        {
            platform.Simulation.TurnDevice(i < 120 ? 0.4f : -0.6f, i % 60 < 30 ? 0.3f : -0.2f);
            platform.Simulation.MoveDevice(new Vector3(0f, 0f, 0.004f));
            platform.Update();
        }

        // Polygon coordinates are written as bits, so a difference in the last bit still shows;
        // CenterPose is added because the coordinates are relative to it.
        string planes = string.Join(
            "\n",
            platform.AllPlanes.Select(p => $"{p.Id} {p.SurfaceName} {p.TrackingState} {p.SubsumedBy?.Id} {string.Join(",", Fixtures.Bits(Fixtures.Polygon(p)))} {p.CenterPose}"));
        var points = new List<Vector3>();
        platform.Frame.AcquirePointCloud().GetPoints(points);
        return (planes, Fixtures.Bits(points));
    }

    [Fact]
    public void Two_platforms_with_the_same_seed_and_script_find_identical_planes_and_points()
    {
        (string planesA, int[] pointsA) = Walk(7);
        (string planesB, int[] pointsB) = Walk(7);
        // Two empty strings would also be equal, so the walk must first have found a plane.
        Assert.NotEmpty(planesA);
        Assert.Equal(planesA, planesB);
        Assert.Equal(pointsA, pointsB);
    }

    [Fact]
    public void Another_seed_casts_other_rays()
    {
        (_, int[] pointsA) = Walk(7);
        (_, int[] pointsB) = Walk(8);
        Assert.NotEqual(pointsA, pointsB);
    }
}
