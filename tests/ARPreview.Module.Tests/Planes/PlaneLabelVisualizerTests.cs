/*
 * Checks the text, pose and lifetime of the label shown on a detected plane. TablePlane supplies a
 * rig with one tracked table plane, and Label builds an object with a TextMesh and the visualizer;
 * a test ties the two together with Initialize. Platform updates and world frames are separate
 * steps in this rig, so a change of tracking needs Track first and then Frame before the label
 * shows it.
 */
using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Mathematics;
using ARPreview.Engine.Rendering;

namespace ARPreview.Module.Tests.Planes;

public class PlaneLabelVisualizerTests
{
    /// <summary>
    /// Values 0 to 5 have names; 6 and -1 lie just outside on either side and fall back to the
    /// number as text.
    /// </summary>
    [Theory]
    [InlineData(0, "PLANE_OTHER")]
    [InlineData(1, "PLANE_WALL")]
    [InlineData(2, "PLANE_FLOOR")]
    [InlineData(3, "PLANE_SEAT")]
    [InlineData(4, "PLANE_TABLE")]
    [InlineData(5, "PLANE_CEILING")]
    [InlineData(6, "6")]
    [InlineData(-1, "-1")]
    public void A_label_shows_the_name_of_its_semantic_label(int label, string text)
    {
        Assert.Equal(text, PlaneLabelVisualizer.LabelText(label));
    }

    [Fact]
    public void A_label_lies_flat_at_the_plane_centre_facing_along_the_normal_and_the_turns_do_not_add_up()
    {
        var (rig, plane) = TablePlane();
        var (label, text) = Label(rig);

        label.Initialize(plane);
        // Taken before the extra frames, so that a turn applied on top of the previous one in each
        // tick would show as a difference.
        var first = label.Transform.Rotation;
        rig.Frame(3);

        var pose = plane.CenterPose;
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        // The rightmost factor applies first: the plane's own rotation, then 90 degrees about its
        // X axis, then 180 degrees about its normal. Both axes are already in world space.
        var expected = Euler.AngleAxis(180f, normal) * Euler.AngleAxis(90f, Vector3.Transform(Vector3.UnitX, pose.Rotation)) * pose.Rotation;
        Assert.Equal("PLANE_TABLE", text.Text);
        Assert.Equal(TextAnchor.MiddleCenter, text.Anchor);
        Assert.True(Vector3.Distance(pose.Position, label.Transform.Position) < 1e-5f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, label.Transform.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(first, label.Transform.Rotation)) > 0.99999f);
        Assert.True(Vector3.Distance(normal, -label.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_paused_plane_blanks_the_text_and_keeps_the_pose_until_tracking_returns_with_the_current_label()
    {
        var (rig, plane) = TablePlane();
        var (label, text) = Label(rig);
        label.Initialize(plane);

        rig.Platform.Simulation.SetTrackingLost(true);
        rig.Track();
        // An arbitrary place that the label would leave if it still followed the paused plane.
        label.Transform.Position = new Vector3(9, 9, 9);
        rig.Frame();
        Assert.Equal("", text.Text);
        Assert.Equal(new Vector3(9, 9, 9), label.Transform.Position);

        rig.Platform.Simulation.SetTrackingLost(false);
        // Without semantic labels the table plane counts as other, which shows that the text is
        // read afresh and not restored from before the pause.
        rig.Platform.Configure(new ArWorldTrackingConfig { SemanticLabels = false });
        rig.Track();
        rig.Frame();
        Assert.Equal("PLANE_OTHER", text.Text);
        Assert.True(Vector3.Distance(plane.CenterPose.Position, label.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void A_label_without_a_plane_stays_inert_and_logs_its_creation()
    {
        var (rig, _) = TablePlane();
        var (label, text) = Label(rig);
        label.Transform.Position = new Vector3(1, 2, 3);

        rig.Frame(2);

        // The text set by the helper survives, so a label without a plane writes neither text nor
        // position.
        Assert.Equal("scene text", text.Text);
        Assert.Equal(new Vector3(1, 2, 3), label.Transform.Position);
        Assert.Contains((ArLogLevel.Info, "Label OnCreated"), rig.Log.Lines);
    }

    [Fact]
    public void A_stopped_plane_ends_its_label_on_the_next_tick()
    {
        var (rig, plane) = TablePlane();
        var (label, _) = Label(rig);
        label.Initialize(plane);

        rig.Platform.Stop();
        // Stopping the platform destroys nothing by itself; the label notices in its own tick.
        Assert.False(label.SceneObject.IsDestroyed);
        rig.Frame();

        Assert.True(label.SceneObject.IsDestroyed);
    }

    private static (PlaneRig Rig, ArPlane Plane) TablePlane()
    {
        // The position off the origin and the 35 degree turn make a label that ignores either part
        // of the plane's pose fail.
        var rig = new PlaneRig(PlaneRig.Surface("table", new Vector3(0.4f, 0.75f, 1f), new Vector2(2, 2), Vector3.UnitY, 35f, ArPlaneType.HorizontalUp, ArSemanticLabel.Table));
        rig.LookDown(new Vector3(0.4f, 1.5f, 1f));
        return (rig, rig.TrackUntilPlaneOn("table"));
    }

    private static (PlaneLabelVisualizer Label, TextMesh Text) Label(PlaneRig rig)
    {
        var labelObject = rig.World.CreateObject("Label");
        var text = labelObject.AddComponent<TextMesh>();
        // A known starting text lets a test tell an untouched label from a blanked one.
        text.Text = "scene text";
        return (labelObject.AddComponent<PlaneLabelVisualizer>(), text);
    }
}
