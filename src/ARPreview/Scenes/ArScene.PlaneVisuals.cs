using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using Common;
using Preview;

namespace ARPreview.App.Scenes;

public static partial class ArScene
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

    /// <summary>
    /// Gives every plane that the platform reports new in a camera frame a label, as the controller gives it a
    /// plane visual. The labels sit under a root that is hidden until the host asks for them.
    /// </summary>
    private sealed class PlaneLabelSpawner : Component
    {
        public SceneObject? labelTemplate;
        public SceneObject? labelRoot;
        private readonly List<ArPlane> _newPlanes = [];
        private int _lastFrameNumber = -1;

        /// <summary>Host operation: "true" (any case) shows the labels, anything else hides them.</summary>
        public void SetLabelsVisible(string visible) =>
            labelRoot?.SetActive(bool.TryParse(visible?.Trim(), out bool show) && show);

        protected override void OnTick()
        {
            var frame = World.GetService<ArPlatform.IArPlatform>()?.Frame;
            if (frame is null || labelTemplate is null || labelRoot is null) return;

            // The frame's new planes stay listed until the platform's next update: label them once.
            if (frame.Number == _lastFrameNumber) return;
            _lastFrameNumber = frame.Number;

            frame.GetPlanes(_newPlanes, ArPlaneQuery.New);
            foreach (var plane in _newPlanes)
            {
                var label = World.Instantiate(labelTemplate, labelRoot.Transform);
                label.GetComponent<PlaneLabelVisualizer>()?.Initialize(plane);
            }
        }
    }
}
