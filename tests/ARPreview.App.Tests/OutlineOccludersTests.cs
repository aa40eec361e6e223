/*
 * Feeds OutlineOccluders boxes at chosen places and asks which transforms can hide part of the
 * highlight. A frame starts with Begin, then adds the highlighted object, then the occluders'
 * parts, and only then is CanHide asked. Results are kept per transform until the next Begin.
 */
using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Engine.Core;

namespace ARPreview.App.Tests;

/// <summary>
/// The outline mask draws only the occluders that can hide part of a highlighted object: on screen over it and
/// nearer than its far side. Camera at the origin looking along +Z; the highlighted object is a 1 m box 4 m ahead.
/// </summary>
public sealed class OutlineOccludersTests
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// The box's lowest and highest corners in its own space, one metre a side.
    /// </summary>
    private static readonly (Vector3, Vector3) UnitBox = (new Vector3(-0.5f), new Vector3(0.5f));
    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: z is negated because a GL
    /// projection looks along -Z while the scene lies along +Z.
    /// </summary>
    private static readonly Matrix4x4 ViewProjection = Matrix4x4.CreateScale(1f, 1f, -1f) * RaylibDrawingDevice.GlPerspective(60f, Width / (float)Height, 0.1f, 100f);

    /// <summary>
    /// The highlight spans z 3.5 to 4.5. An occluder at 8 begins at 7.5, beyond the far side, so it
    /// is out; one at 4.3 begins at 3.8 and is in. Round the camera, corners with z below zero have
    /// no usable projection, yet the occluder must count.
    /// </summary>
    public static TheoryData<string, Vector3[], bool> Cases() => new()
    {
        // case, where the occluder's parts are, whether it goes into the mask
        { "in front, over it", [new(0.3f, 0, 2)], true },
        { "behind it, over it on screen", [new(0, 0, 8)], false },
        { "beside it, not over it on screen", [new(3, 0, 4)], false },
        { "level with it, overlapping its depth", [new(0.6f, 0, 4.3f)], true },
        { "round the camera (a corner behind it)", [new(0, 0, 0)], true },
        { "two parts, only one over it", [new(3, 0, 4), new(0, 0.3f, 3)], true },
        { "two parts, both behind", [new(0, 0, 9), new(0.4f, 0, 7)], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_occluder_that_can_hide_part_of_the_highlight_is_drawn(string @case, Vector3[] parts, bool drawn)
    {
        var world = new World(Width, Height);
        var highlighted = world.CreateObject("selected").Transform;
        highlighted.Position = new Vector3(0, 0, 4);
        // This transform stays where it was created and only identifies the occluder; the matrix
        // passed with each part places it.
        var occluder = world.CreateObject("other").Transform;
        var occluders = new OutlineOccluders();

        occluders.Begin();
        occluders.AddHighlighted(highlighted, UnitBox, highlighted.LocalToWorldMatrix * ViewProjection, Width, Height);
        // All parts share one transform, so a single part that can hide is enough, even after one
        // that can't.
        foreach (var at in parts) occluders.AddOccluder(occluder, UnitBox, Matrix4x4.CreateTranslation(at) * ViewProjection, Width, Height);

        Assert.True(drawn == occluders.CanHide(occluder), @case);
    }

    [Fact]
    public void The_highlighted_object_is_not_its_own_occluder_and_a_new_frame_forgets_the_last()
    {
        var world = new World(Width, Height);
        var selected = world.CreateObject("selected").Transform;
        selected.Position = new Vector3(0, 0, 4);
        var other = world.CreateObject("other").Transform;
        var occluders = new OutlineOccluders();

        occluders.Begin();
        occluders.AddHighlighted(selected, UnitBox, selected.LocalToWorldMatrix * ViewProjection, Width, Height);
        // The object's near side, 3.5, lies before its own far side, 4.5, so position alone would
        // accept it; it has to be recognised by its transform.
        occluders.AddOccluder(selected, UnitBox, selected.LocalToWorldMatrix * ViewProjection, Width, Height);
        occluders.AddOccluder(other, UnitBox, Matrix4x4.CreateTranslation(0, 0, 2) * ViewProjection, Width, Height);
        Assert.False(occluders.CanHide(selected));
        Assert.True(occluders.CanHide(other));

        // Nothing is added after this Begin, so any answer left over would come from the frame
        // before.
        occluders.Begin();
        Assert.False(occluders.CanHide(other));
        Assert.True(occluders.HighlightArea.IsEmpty);
    }
}
