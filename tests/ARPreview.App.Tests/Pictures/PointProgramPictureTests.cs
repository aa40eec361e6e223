using System.Numerics;
using ARPreview.Engine.Rendering;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// Untextured point meshes (the feature points) are drawn by a program of their own (<see cref="App.Window.PointShaderSources"/>),
/// and come out as the mesh program draws them, to the bit: round, their size falling with depth and held between
/// its bounds, in the material's colour times the vertex colours. Points from 0.3 m (held at the largest size) to
/// 20 m (held at the smallest) in front of the camera.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class PointProgramPictureTests
{
    private const int Size = 128;

    private static readonly Vector3[] Places = [new(-0.02f, 0.01f, -2.2f), new(0.1f, 0.08f, -1.5f), new(-0.3f, -0.25f, 0f), new(0.5f, -0.1f, 3f), new(1.5f, 1.2f, 17.5f)];

    private static readonly Color[] Colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1)];

    /// <summary>A point mesh without vertex colours (the feature points) and one with them.</summary>
    public static TheoryData<string> Cases() => new() { "without vertex colours", "with vertex colours" };

    [RenderTheory]
    [MemberData(nameof(Cases))]
    public void Points_drawn_by_their_own_program_come_out_as_the_mesh_program_draws_them(string colours)
    {
        RenderHarness.Run(Size, Size, harness =>
        {
            harness.LookAt(new Vector3(0, 0, -2.5f), Vector3.Zero);
            bool coloured = colours == "with vertex colours";
            var mesh = new Mesh { Name = "points" };
            mesh.SetVertices(Places);
            if (coloured) mesh.SetColors(Colours);
            mesh.SetIndices([.. Enumerable.Range(0, Places.Length)], MeshTopology.Points);
            var tint = new Color(1f, 0.85f, 0.2f);
            harness.Add(mesh, new Material(ShaderKind.Points) { Color = tint, PointSize = 4f }, Vector3.Zero);

            harness.Device.DrawsPointsByTheirProgram = true;
            var own = harness.Draw();
            harness.Device.DrawsPointsByTheirProgram = false;
            var general = harness.Draw();
            harness.Device.DrawsPointsByTheirProgram = true;

            var (largest, mean) = own.DifferenceFrom(general);
            Assert.True(largest == 0, $"{colours}: the points' own program differs from the mesh program by up to {largest} display levels (mean {mean:F4})");
            for (int i = 0; i < Places.Length; i++)
            {
                var screen = harness.Camera.WorldToScreenPoint(Places[i]);
                var shown = own.At((int)screen.X, Size - 1 - (int)screen.Y);
                var colour = coloured ? new Color(Colours[i].R * tint.R, Colours[i].G * tint.G, Colours[i].B * tint.B) : tint;
                var expected = (R: (int)MathF.Round(colour.R * 255), G: (int)MathF.Round(colour.G * 255), B: (int)MathF.Round(colour.B * 255));
                Assert.True(Math.Abs(shown.R - expected.R) <= 1 && Math.Abs(shown.G - expected.G) <= 1 && Math.Abs(shown.B - expected.B) <= 1, $"{colours}: point {i} shows {shown}, not {expected}");
            }
            // The nearest point is held at three times its size (12 pixels across), the one 1 m away is 4 across.
            Assert.Equal(12, RowWidth(own, harness, Places[0]));
            Assert.Equal(4, RowWidth(own, harness, Places[1]));
        });
    }

    /// <summary>How many pixels of the point's row round its centre are not the black behind it.</summary>
    private static int RowWidth(Picture picture, RenderHarness harness, Vector3 place)
    {
        var screen = harness.Camera.WorldToScreenPoint(place);
        int y = Size - 1 - (int)screen.Y;
        int count = 0;
        for (int x = Math.Max(0, (int)screen.X - 10); x <= Math.Min(Size - 1, (int)screen.X + 10); x++)
        {
            var (r, g, b) = picture.At(x, y);
            if (r + g + b > 30) count++;
        }
        return count;
    }
}
