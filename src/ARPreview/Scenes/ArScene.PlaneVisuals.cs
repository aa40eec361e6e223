using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Common;
using Preview;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>Name of the object that labels new planes; the host turns the labels on with "SetLabelsVisible" "true".</summary>
    public const string PlaneLabelsObjectName = "PlaneLabels";

    /// <summary>
    /// The plane visual on the controller's plane template (the controller clones it for every new plane), the
    /// point cloud, and the plane labels.
    /// </summary>
    public static void AddPlaneVisuals(World world, WorldARController controller)
    {
        if (controller.planePrefabs is { } template && template.GetComponent<TrackedPlaneVisualizer>() is null)
        {
            template.AddComponent<TrackedPlaneVisualizer>();
        }

        var pointCloud = world.CreateObject("PointCloud");
        pointCloud.AddComponent<MeshFilter>();
        pointCloud.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Points)
        {
            Name = "FeaturePoint",
            Color = new Color(1f, 0.85f, 0.2f),
            PointSize = 5f,
        };
        pointCloud.AddComponent<PointcloudVisualizer>();

        var labelTemplate = world.CreateTemplate("PlaneLabel");
        var text = labelTemplate.AddComponent<TextMesh>();
        text.CharacterSize = 0.06f;
        text.Color = new Color(1f, 1f, 1f, 0.9f);
        labelTemplate.AddComponent<PlaneLabelVisualizer>();

        var labels = world.CreateObject(PlaneLabelsObjectName);
        var labelRoot = world.CreateObject("PlaneLabelRoot", labels.Transform);
        labelRoot.SetActive(false);
        var spawner = labels.AddComponent<PlaneLabelSpawner>();
        spawner.labelTemplate = labelTemplate;
        spawner.labelRoot = labelRoot;
    }
}
