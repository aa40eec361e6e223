using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace Common;

/// <summary>
/// Draws the AR platform's feature points of the current frame as a mesh of single points, at most
/// <see cref="k_maxPointCount"/> of them. Needs a mesh holder and a mesh renderer on its object; the
/// renderer's material decides how a point looks.
/// </summary>
public class PointcloudVisualizer : Component
{
    public const int k_maxPointCount = 2000;

    private Mesh? m_mesh;
    private List<Vector3> m_points = [];
    private readonly List<int> m_pointIndex = [];
    // The mesh shows m_points itself as its vertex list (a view, copied out only when something reads it), so
    // this frame's points are fetched into the other list: an empty cloud then leaves the shown points alone.
    private List<Vector3> m_fetchedPoints = [];

    protected override void OnStart()
    {
        m_mesh = GetComponent<MeshFilter>()?.Mesh;
        if (m_mesh is null)
        {
            World.GetService<IArPlatform>()?.Logger.Warning("PointcloudVisualizer on {0} needs a mesh holder; no points are drawn", Name);
            return;
        }
        m_mesh.Clear();
    }

    protected override void OnTick()
    {
        var frame = World.GetService<IArPlatform>()?.Frame;
        if (m_mesh is null || frame is null) return;

        if (frame.TrackingState != (int)ArTrackingState.Tracking)
        {
            m_mesh.Clear();
            return;
        }

        var pointCloud = frame.AcquirePointCloud();
        pointCloud.GetPoints(m_fetchedPoints);
        pointCloud.Release();

        // An empty cloud keeps what was shown before.
        if (m_fetchedPoints.Count == 0) return;
        (m_points, m_fetchedPoints) = (m_fetchedPoints, m_points);

        // The mesh shows the lists themselves (no copy): while the cloud grows, arrays of each new count would be
        // garbage every frame. The index list is always 0, 1, ... up to the number drawn: it is refilled only when
        // that number changes, after the mesh let it go.
        m_mesh.Clear();
        int drawn = Math.Min(m_points.Count, k_maxPointCount);
        if (m_pointIndex.Count != drawn)
        {
            m_pointIndex.Clear();
            for (int i = 0; i < drawn; i++) m_pointIndex.Add(i);
        }
        m_mesh.SetVertexView(m_points);
        m_mesh.SetIndexView(m_pointIndex, MeshTopology.Points);
    }
}
