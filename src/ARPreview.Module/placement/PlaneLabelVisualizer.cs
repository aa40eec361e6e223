using System.Globalization;
using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

/// <summary>
/// A 3D text lying flat at the centre of a detected plane, naming the kind of surface the AR platform takes
/// the plane for. Inert until <see cref="Initialize"/> gives it a plane; blanks its text while the plane is
/// paused and destroys its own scene object once the plane has been merged into another or has stopped.
/// </summary>
public class PlaneLabelVisualizer : Component
{
    private static readonly string[] LabelTexts = ["PLANE_OTHER", "PLANE_WALL", "PLANE_FLOOR", "PLANE_SEAT", "PLANE_TABLE", "PLANE_CEILING"];

    private ArPlane? m_trackedPlane;
    private TextMesh? m_textMesh;

    protected override void OnCreated()
    {
        // A template is only cloned; each clone looks up its own text.
        if (SceneObject.IsTemplate) return;
        m_textMesh = GetComponent<TextMesh>();
        World.GetService<IArPlatform>()?.Logger.Info("{0} {1}", Name, nameof(OnCreated));
    }

    /// <summary>The plane it labels, once given.</summary>
    public ArPlane? TrackedPlane => m_trackedPlane;

    /// <summary>Takes the plane to label and labels it at once.</summary>
    public void Initialize(ArPlane plane)
    {
        m_trackedPlane = plane;
        OnTick();
    }

    protected override void OnTick()
    {
        if (m_trackedPlane is null) return;

        if (m_trackedPlane.SubsumedBy is not null || m_trackedPlane.TrackingState == (int)ArTrackingState.Stopped)
        {
            World.Destroy(SceneObject);
            return;
        }

        if (m_trackedPlane.TrackingState == (int)ArTrackingState.Paused)
        {
            if (m_textMesh is not null) m_textMesh.Text = "";
            return;
        }

        var pose = m_trackedPlane.CenterPose;
        if (m_textMesh is not null)
        {
            m_textMesh.Text = LabelText(m_trackedPlane.Label);
            m_textMesh.Anchor = TextAnchor.MiddleCenter;
        }

        // Start from the centre pose every frame, so that the two turns never add up.
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var planeX = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var planeNormal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        Transform.RotateAround(pose.Position, planeX, 90f);
        Transform.RotateAround(pose.Position, planeNormal, 180f);
    }

    /// <summary>The name of a semantic label, or its number for a label without a name.</summary>
    internal static string LabelText(int label) =>
        label >= 0 && label < LabelTexts.Length ? LabelTexts[label] : label.ToString(CultureInfo.InvariantCulture);
}
