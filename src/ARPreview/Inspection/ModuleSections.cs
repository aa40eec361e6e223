/*
 * Writes the dump's sections about the module, one per public method, each called by
 * DumpWriter.Write right after it has written the section's property name. Singletons are reached
 * through their static Instance and passed through Live, which treats a destroyed one as absent;
 * other components are looked up with FindComponents. Where a section describes a single component
 * of that kind, the first one found is used. The controller section goes on to the delete widget
 * and the placed assets, whose bounds and triangles come from MeshFigures. The methods keep no
 * state and share only the world and the JSON writer.
 */
using System.Text.Json;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using Common;
using Preview;

namespace ARPreview.App.Inspection;

/// <summary>
/// The dump's sections that read the module's components through their public fields. Each writes null when
/// its component is not in the current scene.
/// </summary>
internal static class ModuleSections
{
    /// <summary>The scene switcher, which lives across scene loads.</summary>
    public static void WriteSceneSwitcher(World world, Utf8JsonWriter json)
    {
        // The instance is static and not tied to the world passed in, so Live decides whether it
        // still counts.
        var switcher = Live(ScenceManager.Instance);
        if (switcher is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString("object", switcher.SceneObject.Name);
        json.WriteBoolean("persistent", switcher.SceneObject.IsPersistent);
        json.WriteEndObject();
    }

    /// <summary>The names of the scene's root objects that are alive, in creation order.</summary>
    public static void WriteRootObjects(World world, Utf8JsonWriter json)
    {
        // This section has no component behind it, so it is an array in every case, empty when no
        // object qualifies.
        json.WriteStartArray();
        foreach (var obj in world.Objects)
        {
            // A root is an object without a parent. Children are left out here, and so are roots
            // that are no longer alive.
            if (obj.Transform.Parent is null && obj.IsAlive) json.WriteStringValue(obj.Name);
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Copies the session component's fields. The property names repeat the field names letter for
    /// letter, so whoever reads the dump must use the same spelling.
    /// </summary>
    public static void WriteSession(World world, Utf8JsonWriter json)
    {
        var session = Live(SessionComponent.Instance);
        if (session is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteBoolean("isSessionCreated", session.isSessionCreated);
        json.WriteBoolean("isErrorHappendWhenInit", session.isErrorHappendWhenInit);
        // A null message is written as JSON null, which stays distinct from an empty text.
        json.WriteString("errorMessage", session.errorMessage);
        json.WriteBoolean("installRequested", session.installRequested);
        json.WriteBoolean("isFirstConnect", session.isFirstConnect);
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the controller's counters and flags, then the delete widget, then one object per
    /// added asset.
    /// </summary>
    public static void WriteController(World world, Utf8JsonWriter json)
    {
        var controller = Live(WorldARController.Instance);
        if (controller is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteNumber("addedCount", controller.addedCount);
        // No selection and a selected asset that has been destroyed both give null, so a number
        // here belongs to an asset that still exists.
        if (controller.selectedAsset is { IsDestroyed: false } selected) json.WriteNumber("selectedIndex", selected.index);
        else json.WriteNull("selectedIndex");
        json.WriteBoolean("isDrag", controller.isDrag);
        json.WriteBoolean("isRotate", controller.isRotate);
        json.WriteBoolean("isDelete", controller.isDelete);
        json.WriteStartArray("excutingAssets");
        foreach (string id in controller.excutingAssets) json.WriteStringValue(id);
        json.WriteEndArray();
        json.WritePropertyName("deleteWidget");
        WriteDeleteWidget(controller, json);
        // Null means there is no plane root, false that it exists but is switched off. ActiveSelf
        // is the object's own switch and ignores its parents.
        if (controller.planeRoot is { } planeRoot) json.WriteBoolean("planeRootActive", planeRoot.SceneObject.ActiveSelf);
        else json.WriteNull("planeRootActive");
        json.WriteStartArray("assets");
        // Fetched once for all the assets; it may be null, which WriteAsset handles.
        var camera = world.MainCamera;
        // Destroyed assets still in the list are written as well and can be told apart by their
        // "destroyed" flag.
        foreach (var asset in controller.addedAssets) WriteAsset(asset, camera, json);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Each part of the widget may be missing on its own, so each is tested separately and gives
    /// null for its own properties only.
    /// </summary>
    private static void WriteDeleteWidget(WorldARController controller, Utf8JsonWriter json)
    {
        json.WriteStartObject();
        WriteActive(json, "Delete_w", controller.Delete_w?.SceneObject);
        WriteActive(json, "Delete_b", controller.Delete_b);
        WriteActive(json, "tips", controller.tips);
        // Inactive children are searched too, so the text can be read while the tips are hidden.
        // It is null when the tips or their Text are missing.
        json.WriteString("tipsText", controller.tips?.GetComponentInChildren<Text>(includeInactive: true)?.Value);
        // Only x and y are kept; the depth of the position is dropped.
        if (controller.Delete_w is { } delete) DumpWriter.WriteVector(json, "position", new System.Numerics.Vector2(delete.Position.X, delete.Position.Y));
        else json.WriteNull("position");
        if (controller.backGround is { } background)
        {
            DumpWriter.WriteVector(json, "backGroundScale", background.LocalScale);
            // A background without an Image reports the clear colour, while a missing background
            // gives null for both scale and colour.
            var color = background.SceneObject.GetComponent<Image>()?.Color ?? Color.Clear;
            DumpWriter.WriteVector(json, "backGroundColor", new System.Numerics.Vector4(color.R, color.G, color.B, color.A));
        }
        else
        {
            json.WriteNull("backGroundScale");
            json.WriteNull("backGroundColor");
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Gives three answers: null for no object, otherwise true or false from the object's own
    /// switch, whatever its parents are set to.
    /// </summary>
    private static void WriteActive(Utf8JsonWriter json, string name, SceneObject? obj)
    {
        if (obj is null) json.WriteNull(name);
        else json.WriteBoolean(name, obj.ActiveSelf);
    }

    /// <summary>
    /// Writes one placed asset: its tracking values, its transform, its place on the screen and its
    /// size.
    /// </summary>
    private static void WriteAsset(ARDiscoveryLogoVisualizer asset, Camera? camera, Utf8JsonWriter json)
    {
        var t = asset.Transform;
        json.WriteStartObject();
        json.WriteString("assetId", asset.assetId);
        json.WriteNumber("index", asset.index);
        json.WriteNumber("trackingState", asset.trackingState);
        json.WriteBoolean("hasAnchor", asset.HasAnchor);
        // True when at least one MeshRenderer at or below the asset is enabled. Inactive objects
        // are searched too, so this tells about the renderers' switches and not about whether the
        // objects are active.
        json.WriteBoolean("visible", asset.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Exists(static r => r.Enabled));
        json.WriteBoolean("highlighted", asset.IsHighlighted);
        json.WriteBoolean("destroyed", asset.IsDestroyed);
        DumpWriter.WriteVector(json, "position", t.Position);
        DumpWriter.WriteVector(json, "eulerAngles", t.EulerAngles);
        DumpWriter.WriteVector(json, "localScale", t.LocalScale);
        // A screen position needs a camera to project with, so it is null without one.
        if (camera is null) json.WriteNull("screen");
        else DumpWriter.WriteVector(json, "screen", camera.WorldToScreenPoint(t.Position));
        // Bounds are null when no mesh has a vertex. A model of only points or lines has bounds
        // but 0 triangles; a triangle mesh with 36 indices counts as 12.
        var (bounds, triangles) = MeshFigures.OfModel(asset.SceneObject);
        // The pattern matches only when the nullable pair has a value, and takes it apart into its
        // two corners.
        if (bounds is var (min, max))
        {
            json.WriteStartObject("bounds");
            DumpWriter.WriteVector(json, "min", min);
            DumpWriter.WriteVector(json, "max", max);
            json.WriteEndObject();
        }
        else
        {
            json.WriteNull("bounds");
        }
        json.WriteNumber("triangles", triangles);
        json.WriteEndObject();
    }

    /// <summary>
    /// Every plane visual of the scene: whether it is drawn and its renderer on, its mesh's size and its world-space
    /// triangles, and the label of its plane (null when the plane has none).
    /// </summary>
    public static void WritePlanes(World world, Utf8JsonWriter json)
    {
        // The controller decides whether the section exists: null without it, an empty array when
        // it is there but no plane visual is.
        if (Live(WorldARController.Instance) is null)
        {
            json.WriteNullValue();
            return;
        }
        // Collected once, so that matching a label to each plane below does not search the scene
        // again.
        var labels = world.FindComponents<PlaneLabelVisualizer>().ToList();
        json.WriteStartArray();
        foreach (var plane in world.FindComponents<TrackedPlaneVisualizer>())
        {
            var mesh = plane.GetComponent<MeshFilter>()?.SharedMesh;
            var renderer = plane.GetComponent<MeshRenderer>();
            json.WriteStartObject();
            // A visual without a renderer gives false for both flags, and one without a mesh gives
            // 0 for both counts.
            json.WriteBoolean("visible", renderer is { IsVisible: true });
            json.WriteBoolean("rendererEnabled", renderer is { Enabled: true });
            json.WriteNumber("vertices", mesh?.VertexCount ?? 0);
            json.WriteNumber("triangles", MeshFigures.Triangles(mesh));
            json.WritePropertyName("mesh");
            WritePlaneMesh(plane, mesh, json);
            json.WritePropertyName("label");
            // The null test matters: without it, a label that has no plane would match a visual
            // that has no plane, as null equals null. When several labels share a plane, the first
            // is taken.
            WritePlaneLabel(labels.Find(l => l.TrackedPlane is not null && l.TrackedPlane == plane.TrackedPlane), json);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Writes the mesh's geometry, or null when the visual has no mesh.
    /// </summary>
    private static void WritePlaneMesh(TrackedPlaneVisualizer plane, Mesh? mesh, Utf8JsonWriter json)
    {
        if (mesh is null)
        {
            json.WriteNullValue();
            return;
        }
        // Vertices are stored relative to the visual, so each is moved to world space with this
        // matrix before it is written.
        var toWorld = plane.Transform.LocalToWorldMatrix;
        json.WriteStartObject();
        json.WriteStartArray("positions");
        foreach (var vertex in mesh.VertexSpan)
        {
            DumpWriter.WriteVectorValue(json, System.Numerics.Vector3.Transform(vertex, toWorld));
        }
        json.WriteEndArray();
        json.WriteStartArray("indices");
        // Indices keep the mesh's order and refer to items of "positions" counted from 0, so index
        // 2 is the third position.
        foreach (int index in mesh.IndexSpan) json.WriteNumberValue(index);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The label's text and world position, and whether it is shown (the labels' root is on).</summary>
    private static void WritePlaneLabel(PlaneLabelVisualizer? label, Utf8JsonWriter json)
    {
        if (label is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        // A label without a TextMesh gives an empty text, not null.
        json.WriteString("text", label.GetComponent<TextMesh>()?.Text ?? "");
        DumpWriter.WriteVector(json, "position", label.Transform.Position);
        // Takes the parents into account, so switching off the labels' root gives false for each
        // label below it.
        json.WriteBoolean("shown", label.SceneObject.ActiveInHierarchy);
        json.WriteEndObject();
    }

    /// <summary>
    /// Gives the size of the point cloud's mesh. A cloud without a mesh still gets its object, with
    /// both counts at 0.
    /// </summary>
    public static void WritePointCloud(World world, Utf8JsonWriter json)
    {
        var cloud = world.FindComponents<PointcloudVisualizer>().FirstOrDefault();
        if (cloud is null)
        {
            json.WriteNullValue();
            return;
        }
        var mesh = cloud.GetComponent<MeshFilter>()?.SharedMesh;
        json.WriteStartObject();
        json.WriteNumber("vertices", mesh?.VertexCount ?? 0);
        json.WriteNumber("indices", mesh?.IndexCount ?? 0);
        json.WriteEndObject();
    }

    /// <summary>
    /// Describes the photo capture and its texture, together with the preview image that belongs to
    /// another component.
    /// </summary>
    public static void WriteCapture(World world, Utf8JsonWriter json)
    {
        var capture = world.FindComponents<PhotoGraph>().FirstOrDefault();
        if (capture is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteBoolean("isRecord", capture.IsRecording);
        json.WriteBoolean("hasRenderTexture", capture.CaptureTexture is not null);
        json.WriteBoolean("captureCameraEnabled", capture.CaptureCamera?.Enabled ?? false);
        // Without a texture these three properties are left out and not written as null;
        // "hasRenderTexture" tells which form to expect.
        if (capture.CaptureTexture is { } texture)
        {
            json.WriteNumber("textureId", texture.NativeId);
            json.WriteNumber("textureWidth", texture.Width);
            json.WriteNumber("textureHeight", texture.Height);
        }
        // Counted over the world's textures, not only the one this capture holds, so it can show
        // textures that stay alive after a capture.
        json.WriteNumber("liveRenderTextures", world.Textures.LiveRenderTextures);
        var preview = world.FindComponents<PhotoPreview>().FirstOrDefault()?.previewImage;
        // True only when the image exists, is not destroyed, is active together with its parents
        // and has a texture. A missing preview component gives false.
        json.WriteBoolean("previewShown", preview is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true, Texture: not null });
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the current language and the number of entries in the manager's table, not the
    /// entries themselves.
    /// </summary>
    public static void WriteLanguage(World world, Utf8JsonWriter json)
    {
        var manager = Live(LanguageManager.Instance);
        if (manager is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString("Language", manager.Language);
        json.WriteNumber("entries", manager.MultiLanguage.Count);
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes null when no toast is found; a toast that is found but switched off gives an object
    /// with "active" false.
    /// </summary>
    public static void WriteToast(World world, Utf8JsonWriter json)
    {
        var toast = world.FindComponents<Toast>().FirstOrDefault();
        if (toast is null)
        {
            json.WriteNullValue();
            return;
        }
        // The text is looked up through a child named "Text", so renaming that child would leave
        // the dump with an empty text.
        var text = toast.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        json.WriteStartObject();
        json.WriteBoolean("active", toast.SceneObject.ActiveInHierarchy);
        json.WriteString("text", text?.Value ?? "");
        json.WriteEndObject();
    }

    /// <summary>A singleton's instance while it belongs to the current scene (instances are never cleared).</summary>
    private static T? Live<T>(T? component) where T : Component => component is { IsDestroyed: false } ? component : null;
}
