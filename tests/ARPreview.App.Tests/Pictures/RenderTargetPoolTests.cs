using ARPreview.App.Window;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using Color = ARPreview.Engine.Rendering.Color;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// Render targets given back are taken again instead of made anew (a photo's two targets of the display's size cost
/// the software GL a third of a frame to make), for a while only: a spare unused for long, or beyond the most kept, is
/// unloaded. On the window's GL: a target is the same target when its framebuffer and textures are.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class RenderTargetPoolTests
{
    /// <summary>The case, what happens between giving a 64 x 32 target back and asking for one again, and whether the same is taken.</summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "asked again at once", true },
        { "asked again after a frame", true },
        { "asked again just before the spares' time is up", true },
        { "asked again after the spares' time", false },
        { "asked at another size", false },
        { "more targets given back than the spares kept", false },
    };

    [RenderTheory]
    [MemberData(nameof(Cases))]
    public void A_target_given_back_is_taken_again_while_it_is_kept(string @case, bool same)
    {
        RenderHarness.OnWindow(64, 64, () =>
        {
            var unloaded = new List<uint>();
            using var pool = new RenderTargetPool(target =>
            {
                unloaded.Add(target.Id);
                StencilTarget.Unload(target);
            });
            var first = pool.Take(64, 32);
            pool.Give(first);
            int frames = @case switch
            {
                "asked again after a frame" => 1,
                "asked again just before the spares' time is up" => RenderTargetPool.KeepFrames,
                "asked again after the spares' time" => RenderTargetPool.KeepFrames + 1,
                _ => 0,
            };
            for (int i = 0; i < frames; i++) pool.EndFrame();
            if (@case == "more targets given back than the spares kept")
            {
                var others = Enumerable.Range(0, RenderTargetPool.MaxSpares).Select(_ => StencilTarget.Load(64, 32)).ToList();
                foreach (var other in others) pool.Give(other);
            }
            var again = @case == "asked at another size" ? pool.Take(32, 64) : pool.Take(64, 32);

            bool taken = again.Id == first.Id && again.Texture.Id == first.Texture.Id && again.Depth.Id == first.Depth.Id;
            Assert.True(taken == same, $"{@case}: the target was {(taken ? "" : "not ")}taken again");
            // A target not taken again was unloaded once its time was up or when it was the oldest of too many, not before.
            bool gone = unloaded.Contains(first.Id);
            Assert.True(gone == (@case is "asked again after the spares' time" or "more targets given back than the spares kept"), $"{@case}: the first target was {(gone ? "" : "not ")}unloaded");
            Assert.True(Rlgl.FramebufferComplete(again.Id), $"{@case}: the target taken is not a complete framebuffer");
            StencilTarget.Unload(again);
        });
    }

    [RenderFact]
    public void A_capture_texture_made_again_at_the_same_size_draws_into_the_target_given_back()
    {
        RenderHarness.Run(40, 30, harness =>
        {
            var world = harness.World;
            var device = harness.Device;
            harness.Camera.ClearColor = new Color(0.2f, 0.6f, 0.3f);
            var capture = world.CreateObject("capture").AddComponent<Camera>();
            capture.Enabled = false;
            capture.ClearColor = new Color(0.8f, 0.1f, 0.1f);
            var texture = new RenderTexture(world, 40, 30, 32, srgb: true);
            texture.Create();
            texture.Release();
            int spares = device.SpareTargets.SpareCount;
            harness.Draw();
            var again = new RenderTexture(world, 40, 30, 32, srgb: true);
            again.Create();
            capture.TargetTexture = again;
            capture.Render();
            var rgba = new byte[40 * 30 * 4];
            device.ReadPixels(again, 0, 0, 40, 30, rgba);

            Assert.Equal(1, spares);
            Assert.Equal(0, device.SpareTargets.SpareCount);
            // The camera's clear colour, not the display's: the target drawn into is the one the texture reads.
            Assert.True(rgba[0] > 200 && rgba[1] < 60 && rgba[2] < 60, $"the capture reads {rgba[0]} {rgba[1]} {rgba[2]}");
        });
    }
}
