using System.Numerics;
using System.Runtime.InteropServices;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;

namespace Common;

/// <summary>
/// Draws one detected plane as a world-space mesh built from its boundary polygon. Hides the mesh while the
/// plane is paused and destroys its own scene object once the plane has been merged into another or has
/// stopped. The visual must sit at the world origin, unrotated and unscaled, for the mesh to line up.
/// </summary>
public class TrackedPlaneVisualizer : Component
{
    /// <summary>Two points closer than this squared distance count as equal (the engine's vector equality).</summary>
    private const float k_equalSquaredDistance = 9.99999944e-11f;

    private ArPlane? m_trackedPlane;
    private readonly List<Vector3> m_previousFrameMeshVertices = [];
    private readonly List<Vector3> m_meshVertices3D = [];
    private readonly List<Vector2> m_meshVertices2D = [];
    private Mesh? m_mesh;
    private MeshRenderer? m_meshRenderer;
    private readonly List<int> m_meshIndices = [];

    // The plane-local polygon and centre pose of the last check. While the platform reports both bit for bit
    // again, the world polygon and so the check's answer (no rebuild, or the rebuild it led to) are the same:
    // most planes do not change in a frame, and this skips their move into world space.
    private readonly List<Vector3> m_checkedLocalVertices = [];
    private ArPose m_checkedPose;
    private bool m_hasChecked;

    protected override void OnCreated()
    {
        // A template is only cloned; each clone looks up its own mesh and renderer.
        if (SceneObject.IsTemplate) return;
        m_mesh = GetComponent<MeshFilter>()?.Mesh;
        m_meshRenderer = GetComponent<MeshRenderer>();
        if (m_mesh is null || m_meshRenderer is null)
        {
            World.GetService<IArPlatform>()?.Logger.Warning("TrackedPlaneVisualizer on {0} needs a mesh holder and a mesh renderer; its plane is not drawn", Name);
        }
    }

    /// <summary>The plane it draws, once given.</summary>
    public ArPlane? TrackedPlane => m_trackedPlane;

    /// <summary>Takes the plane to draw and draws it at once.</summary>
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
            if (m_meshRenderer is not null) m_meshRenderer.Enabled = false;
            return;
        }

        if (m_meshRenderer is not null) m_meshRenderer.Enabled = true;
        _UpdateMeshIfNeeded();
    }

    /// <summary>
    /// Rebuilds the mesh when the plane's polygon, in world space, differs from the last rebuild's. The fresh
    /// polygon is moved into world space before the comparison, so that world points are compared with world
    /// points: an unchanged plane costs no rebuild, and a plane whose centre pose moves is rebuilt.
    /// </summary>
    private void _UpdateMeshIfNeeded()
    {
        if (m_trackedPlane is null || m_mesh is null || m_meshRenderer is null) return;

        m_trackedPlane.GetPolygon3D(m_meshVertices3D);
        var centerPose = m_trackedPlane.CenterPose;
        if (m_hasChecked && _IsSameBits(centerPose, m_checkedPose) && _IsSameBits(m_meshVertices3D, m_checkedLocalVertices)) return;
        m_checkedLocalVertices.Clear();
        m_checkedLocalVertices.AddRange(m_meshVertices3D);
        m_checkedPose = centerPose;
        m_hasChecked = true;

        for (int i = 0; i < m_meshVertices3D.Count; i++)
        {
            m_meshVertices3D[i] = Vector3.Transform(m_meshVertices3D[i], centerPose.Rotation) + centerPose.Position;
        }

        if (_AreVerticesListsEqual(m_previousFrameMeshVertices, m_meshVertices3D)) return;

        var normal = Vector3.Transform(Vector3.UnitY, centerPose.Rotation);
        m_meshRenderer.Material.SetVector("_PlaneNormal", new Vector4(normal, 0f));

        // The mesh shows this visual's own lists (no copy; they change only here, after the mesh let them go): a
        // plane grows a corner at a time, and arrays of each new length would be garbage at every rebuild.
        m_mesh.Clear();
        m_previousFrameMeshVertices.Clear();
        m_previousFrameMeshVertices.AddRange(m_meshVertices3D);

        m_trackedPlane.GetPolygon2D(m_meshVertices2D);
        PolygonTriangulator.Triangulate(m_meshVertices2D, m_meshIndices);

        m_mesh.SetVertexView(m_previousFrameMeshVertices);
        m_mesh.SetIndexView(m_meshIndices, MeshTopology.Triangles);
    }

    private static bool _IsSameBits(List<Vector3> first, List<Vector3> second) =>
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(first)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(second)));

    private static bool _IsSameBits(in ArPose first, in ArPose second) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<ArPose>(in first)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<ArPose>(in second)));

    /// <summary>Same count and every pair of points equal, index by index.</summary>
    internal static bool _AreVerticesListsEqual(List<Vector3> firstList, List<Vector3> secondList)
    {
        if (firstList.Count != secondList.Count) return false;
        for (int i = 0; i < firstList.Count; i++)
        {
            if (Vector3.DistanceSquared(firstList[i], secondList[i]) >= k_equalSquaredDistance) return false;
        }
        return true;
    }
}
