/*
 * Times one controller tick of a running drag in a small hand-built world. Setup wires the scene
 * once: the finger as touch source, the platform service, a main camera, the canvas widgets, a
 * model under the finger, and a controller whose fields are assigned by hand. Each DragTick then
 * reads the finger's next touch and ticks that controller alone, so no other component's tick is
 * in the measure. The finger keeps its state between calls, and the model stays selected and
 * dragged from one call to the next.
 */
using System.Numerics;
using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Input;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.UI;
using BenchmarkDotNet.Attributes;
using Common;
using Preview;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Bench;

/// <summary>
/// The controller's tick in a frame of a drag: the finger moves by 12 pixels, the model follows, the delete
/// zone is tested and the distance logged (to a sink that takes info lines and drops them).
/// </summary>
[MemoryDiagnoser]
public class GestureBenchmarks
{
    private readonly SwingingFinger _finger = new();
    private World _world = null!;
    private Component _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(540, 960);
        _world.Input.Source = _finger;
        var platform = new ArPlatformService(DeviceProfile.Default, new Room("empty", [], [], ArPose.Identity), 1, new DroppingLog());
        _world.AddService<IArPlatform>(platform);

        var cameraObject = _world.CreateObject("ARCamera");
        cameraObject.Transform.Position = new Vector3(0, 1.4f, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;

        var canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var deleteW = Widget(canvas, "Delete_w");
        var deleteB = Widget(canvas, "Delete_b");
        var backGround = Widget(canvas, "backGround");
        Widget(canvas, "Button").Transform.Position = new Vector3(460, 880, 0);

        var model = _world.CreateObject("model");
        // Nothing has polled the finger yet, so this is its starting point (264, 480), taken to a
        // depth of 1.5: the model begins under the finger.
        model.Transform.Position = camera.ScreenToWorldPoint(new Vector3(_finger.Position, 1.5f));
        model.Layer = Layers.NameToLayer(WorldARController.AssetLayerName);
        model.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var asset = model.AddComponent<ARDiscoveryLogoVisualizer>();
        asset.Initialize(null, "model", 0);

        var controller = _world.CreateObject(nameof(WorldARController)).AddComponent<WorldARController>();
        controller.planeRoot = _world.CreateObject("Planes").Transform;
        controller.Delete_w = deleteW.Transform;
        controller.Delete_b = deleteB;
        controller.backGround = backGround.Transform;
        controller.addedAssets.Add(asset);
        controller.selectedAsset = asset;
        // The finger reports only Moved touches, with no Began, so the drag is put in progress by
        // hand.
        controller.isDrag = true;
        _controller = controller;
    }

    [Benchmark]
    public void DragTick()
    {
        // Must come before the tick, which would otherwise not see a new touch and movement.
        _world.Input.BeginFrame();
        _controller.OnTick();
    }

    private static SceneObject Widget(SceneObject canvas, string name)
    {
        var obj = canvas.World.CreateObject(name, canvas.Transform);
        obj.Transform.Position = new Vector3(270, 120, 0);
        var image = obj.AddComponent<Image>();
        // Of the four widgets only the button can be hit.
        image.HitTestTarget = name == "Button";
        return obj;
    }

    /// <summary>One finger moving back and forth between two points away from the delete zone and the button.</summary>
    private sealed class SwingingFinger : ITouchSource
    {
        private bool _right;

        public Vector2 Position { get; private set; } = new(264, 480);

        public void Poll(List<Touch> touches)
        {
            // Flipped before use, so the first poll goes right: x runs 264, 276, 264 and so on.
            // The finger never drifts, however many times the benchmark is invoked.
            _right = !_right;
            var delta = new Vector2(_right ? 12 : -12, 0);
            Position += delta;
            touches.Add(new Touch(0, Position, delta, TouchPhase.Moved));
        }
    }

    private sealed class DroppingLog : IArLogSink
    {
        public bool Accepts(ArLogLevel level) => true;

        public void Write(ArLogLevel level, string text) { }
    }
}
