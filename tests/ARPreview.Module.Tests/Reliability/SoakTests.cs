using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// A long headless run of a seeded simulated user (walks the phone, places and removes, drags, turns, pinches,
/// loses tracking, pauses, photographs and records) with the placement invariants after every frame. No error line,
/// bounded counts of scene objects, render textures and bundles, and managed memory after a full collection at the
/// end within 10 % of its value after the first 10 000 frames. ARPREVIEW_SOAK_FRAMES sets the length: CI runs the
/// default; the full soak is one million frames.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int BaselineFrames = 10_000;
    private const int MaxSceneObjects = 1_000;
    private const int MaxRenderTextures = 2;

    private static readonly long s_frames = long.TryParse(Environment.GetEnvironmentVariable("ARPREVIEW_SOAK_FRAMES"), out long n) && n > BaselineFrames ? n : 30_000;

    [Fact]
    public void A_long_session_of_a_simulated_user_stays_clean_and_bounded()
    {
        string photos = Directory.CreateTempSubdirectory("soak-photos-").FullName;
        using var driver = new AppDriver(seed: 7);
        var invariants = new PlacementInvariants(driver);
        int maxObjects = 0, maxTextures = 0, maxBundles = 0;
        long baseline = 0, halfway = 0;
        var clock = new Stopwatch();
        driver.AfterFrame = d =>
        {
            invariants.Check();
            maxObjects = Math.Max(maxObjects, d.App.World.Objects.Count);
            maxTextures = Math.Max(maxTextures, d.App.World.Textures.LiveRenderTextures);
            maxBundles = Math.Max(maxBundles, LoadedBundles());
        };
        driver.StartView();
        var user = new HostSequenceGenerator(seed: 7, photos, garbage: false);
        clock.Start();
        while (driver.Frames < s_frames)
        {
            user.Next().Apply(driver);
            if (baseline == 0 && driver.Frames >= BaselineFrames) baseline = ManagedMemoryAfterFullCollection();
            if (halfway == 0 && driver.Frames >= s_frames / 2) halfway = ManagedMemoryAfterFullCollection();
        }

        clock.Stop();
        long end = ManagedMemoryAfterFullCollection();
        Directory.Delete(photos, recursive: true);

        output.WriteLine($"{driver.Frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({driver.Frames / clock.Elapsed.TotalSeconds:F0} frames/s), " +
            $"{invariants.Checks} invariant checks, {invariants.Placements} placements, {driver.App.Activity.PhotosDone} photos; " +
            $"max {maxObjects} scene objects, {maxTextures} render textures, {maxBundles} bundles; " +
            $"managed memory {baseline / 1024} KiB after {BaselineFrames} frames, {halfway / 1024} KiB halfway, {end / 1024} KiB at the end ({100.0 * (end - baseline) / baseline:+0.0;-0.0} %)");
        Assert.Equal(0, driver.ErrorLines);
        Assert.True(invariants.Placements > 0 && driver.App.Activity.PhotosDone > 0, "the user placed nothing or took no photo");
        Assert.InRange(maxObjects, 1, MaxSceneObjects);
        Assert.InRange(maxTextures, 0, MaxRenderTextures);
        Assert.InRange(maxBundles, 1, 7);
        Assert.True(end <= baseline * 1.10, $"managed memory grew from {baseline} to {end} bytes");
    }

    private static long ManagedMemoryAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // The loader keeps its bundles private; the soak only counts them.
    private static readonly FieldInfo? s_loadedBundle = typeof(ResourceManager).GetField("loadedBundle", BindingFlags.Instance | BindingFlags.NonPublic);

    private static int LoadedBundles() =>
        ResourceManager.Instance is { } loader && s_loadedBundle?.GetValue(loader) is System.Collections.ICollection bundles ? bundles.Count : 0;
}
