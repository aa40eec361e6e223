using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The scene's lights besides the main one, on the picture the window's device draws: a white rough quad 1.2 m
/// wide facing a camera 2.5 m away, the main light and the environment dark, lit by one local light at a time.
/// Brightness is the linear light before the tone map, recovered from the picture (below 0.76 the tone map takes
/// 0.04 off light of 0.08 and more, and makes 6.25 L² of less).
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class LocalLightPictureTests
{
    private const int Size = 200;

    private static readonly Color Light = new(0.5f, 0.5f, 0.5f);

    [RenderFact]
    public void Point_spot_and_directional_lights_fall_off_turn_and_cut_as_their_kind_says()
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -2.5f), Vector3.Zero);
            harness.World.Lighting.MainLightColor = Color.Black;
            harness.UseEnvironment(_ => Vector3.Zero);
            harness.Add(TestMeshes.Quad(1.2f, 0.6f), new Material(ShaderKind.Lit) { Color = Color.White, Roughness = 1f }, Vector3.Zero);
            float Lit(Vector3 at) => harness.LinearAt(harness.Draw(), at);
            void Lights(params LocalLight[] lights) => harness.World.Lighting.LocalLights = lights;
            var centre = Vector3.Zero;
            var aside = new Vector3(0.55f, 0, 0);

            // A point light half a metre in front of the quad, then a metre: a quarter of the light at twice the distance.
            Lights(LocalLight.Point(new(0, 0, -0.5f), Light));
            float near = Lit(centre), nearAside = Lit(aside);
            Lights(LocalLight.Point(new(0, 0, -1f), Light));
            float far = Lit(centre);
            Assert.InRange(near / far, 3.7f, 4.3f);

            // The same light to the left lights the left of the quad more than its right.
            Lights(LocalLight.Point(new(-0.4f, 0, -0.3f), Light));
            float left = Lit(new(-0.4f, 0, 0)), right = Lit(new(0.4f, 0, 0));
            Assert.True(left > 3f * right, $"a light on the left: {left:F3} on the left, {right:F3} on the right");

            // A spot light in its place, aimed at the quad with a cone of 45°: on its axis as bright as the point light,
            // 48° off it (outside the cone) dark where the point light lit; aimed away, it lights nothing.
            Lights(LocalLight.Spot(new(0, 0, -0.5f), Vector3.UnitZ, Light));
            float spot = Lit(centre), spotAside = Lit(aside);
            Assert.True(MathF.Abs(spot - near) < 0.03f * near, $"the spot on its axis {spot:F3}, the point light {near:F3}");
            Assert.True(nearAside > 0.05f && spotAside < 0.005f, $"48° off the spot's axis: {spotAside:F3}, under the point light {nearAside:F3}");
            Lights(LocalLight.Spot(new(0, 0, -0.5f), -Vector3.UnitZ, Light));
            Assert.True(Lit(centre) < 0.005f, "a spot aimed away from the quad lights it");

            // A light behind the quad lights no part of its front.
            Lights(LocalLight.Point(new(0, 0, 0.5f), Light));
            Assert.True(Lit(centre) < 0.005f, "a light behind the quad lights its front");

            // The main light as a point or spot light lights as the local light of its kind in its place (the
            // direction the light estimate gives, from elsewhere, does not matter), and the local lights still add theirs.
            Lights();
            harness.World.Lighting.MainLightColor = Light;
            harness.World.Lighting.MainLightDirection = Vector3.UnitX;
            harness.World.Lighting.MainLightSource = LocalLight.Point(new(0, 0, -0.5f), Color.White);
            float mainPoint = Lit(centre);
            Assert.True(MathF.Abs(mainPoint - near) < 0.02f * near, $"the main light as a point light {mainPoint:F3}, the local one {near:F3}");
            harness.World.Lighting.MainLightSource = LocalLight.Spot(new(0, 0, -0.5f), Vector3.UnitZ, Color.White);
            float mainSpot = Lit(centre), mainSpotAside = Lit(aside);
            Assert.True(MathF.Abs(mainSpot - spot) < 0.02f * spot && mainSpotAside < 0.005f, $"the main light as a spot light {mainSpot:F3} and 48° off {mainSpotAside:F3}, the local one {spot:F3}");
            Lights(LocalLight.Point(new(0, 0, -1f), Light));
            float both = Lit(centre);
            Assert.True(MathF.Abs(both - (mainSpot + far)) < 0.03f * both, $"the main spot and a local point light {both:F3}, each alone {mainSpot:F3} and {far:F3}");
            harness.World.Lighting.MainLightSource = null;
            harness.World.Lighting.MainLightColor = Color.Black;

            // A directional local light lights as the main light of the same colour and direction does.
            Lights(LocalLight.Directional(Vector3.UnitZ, Light));
            float directional = Lit(centre);
            Lights();
            harness.World.Lighting.MainLightColor = Light;
            harness.World.Lighting.MainLightDirection = -Vector3.UnitZ;
            float main = Lit(centre);
            Assert.True(main > 0.1f && MathF.Abs(directional - main) < 0.02f * main, $"a directional local light {directional:F3}, the main light {main:F3}");
        });
    }
}
