using System.Reflection;
using ARPreview.Engine.Assets;
using ARPreview.Engine.Host;
using ARPreview.Engine.Input;
using ARPreview.Engine.Logging;
using ARPreview.Engine.Overlay;
using ARPreview.Engine.Physics;
using ARPreview.Engine.Platform;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Timing;
using ARPreview.Engine.Tweening;
using ARPreview.Engine.UI;

namespace ARPreview.Engine.Core;

/// <summary>
/// One running engine: the scene graph, its services and the frame. Everything runs on the thread that calls
/// <see cref="Frame"/>; only <see cref="HostBridge.Send"/> may be called from elsewhere.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _unstarted = [];
    private readonly List<Component> _ready = [];
    private readonly List<SceneObject> _toDestroy = [];
    private readonly List<Component> _componentsToDestroy = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _drawOrder = [];
    private readonly Dictionary<Type, object> _services = [];
    private string? _pendingScene;
    private bool _paused;

    public World(int screenWidth, int screenHeight, IDrawingDevice? drawing = null)
    {
        Screen = new Screen(screenWidth, screenHeight);
        Drawing = drawing ?? new NullDrawingDevice();
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Host = new HostBridge(this);
        Ui = new UiEventDispatcher(this);
        Data = new PackagedData(this);
    }

    public Clock Time { get; } = new();
    public TouchInput Input { get; } = new();
    public Screen Screen { get; }
    public DeviceInfo Device { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public EngineLog Log { get; } = new();
    public HostBridge Host { get; }
    public UiEventDispatcher Ui { get; }
    public OverlayPainter Overlay { get; } = new();
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public BackgroundJobs Jobs { get; } = new();
    public Tweener Tweens { get; } = new();
    public PackagedData Data { get; }
    public SceneRegistry Scenes { get; } = new();
    public TextureRegistry Textures { get; } = new();
    public SceneLighting Lighting { get; } = new();
    public IDrawingDevice Drawing { get; set; }

    /// <summary>The render target that read-back reads from; null for the screen.</summary>
    public RenderTexture? ActiveRenderTarget { get; set; }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised with the scene's name after a scene was built (at start-up and after every switch), before that frame's host calls run.</summary>
    public event Action<string>? SceneLoaded;
    public bool IsPaused => _paused;
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>The first enabled main camera on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.IsMain && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, isTemplate: false);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>A template object: never ticked or drawn, only cloned (loaded prefabs, scene templates).</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>
    /// Clones <paramref name="template"/> with its descendants and components (with their field values) into the
    /// scene, under <paramref name="parent"/>, at a world pose when given. Creation callbacks run at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        var map = new CloneMap();
        var clone = CloneTree(template, map);
        if (parent is not null) clone.Transform.SetParent(parent, keepWorldPose: false);
        if (position is { } p) clone.Transform.Position = p;
        if (rotation is { } r) clone.Transform.Rotation = r;
        var pairs = new List<(Component Original, Component Copy)>();
        CreateComponents(template, clone, map, pairs);
        foreach (var (original, copy) in pairs) Guard(() => copy.CopyFrom(original, map));
        foreach (var (_, copy) in pairs)
        {
            OnComponentAdded(copy);
            Guard(copy.OnCreated);
        }
        return clone;
    }

    private SceneObject CloneTree(SceneObject source, CloneMap map)
    {
        var copy = CreateObject(source.Name);
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPose: false);
        }
        return copy;
    }

    private static void CreateComponents(SceneObject source, SceneObject copy, CloneMap map, List<(Component, Component)> pairs)
    {
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var instance = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            instance.SceneObject = copy;
            copy.AddClonedComponent(instance);
            map.Add(c, instance);
            pairs.Add((c, instance));
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            CreateComponents(source.Transform.Children[i].SceneObject, copy.Transform.Children[i].SceneObject, map, pairs);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (component.SceneObject.IsTemplate) return;
        _components.Add(component);
        _unstarted.Add(component);
        switch (component)
        {
            case Camera camera: _cameras.Add(camera); break;
            case BoxCollider collider: Physics.Add(collider); break;
            case Canvas canvas: Ui.Add(canvas); break;
        }
    }

    /// <summary>Marks an object and its descendants destroyed now; they are removed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        _toDestroy.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        component.IsDestroyed = true;
        _componentsToDestroy.Add(component);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components) c.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj) => obj.IsPersistent = true;

    /// <summary>Replaces the scene by <paramref name="name"/> at the start of the next frame; persistent objects stay.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name)) return false;
        _pendingScene = name;
        return true;
    }

    /// <summary>Builds a scene at once (start-up).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = name;
        SwitchScene();
    }

    public SceneObject? FindActive(string name)
    {
        foreach (var obj in _objects)
        {
            if (obj.Name == name && obj.ActiveInHierarchy) return obj;
        }
        return null;
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the live components of type <typeparamref name="T"/>, in creation order; makes no garbage.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
        }
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void RaiseAppPause(bool isPaused)
    {
        _paused = isPaused;
        foreach (var c in _components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            c.FirstResumeDelivered = true;
            Guard(() => c.OnAppPause(isPaused));
        }
    }

    public void RaiseAppQuit()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsActiveAndEnabled) Guard(c.OnAppQuit);
        }
    }

    /// <summary>
    /// Ends the run: every live component brings the work it left in flight to its end (<see cref="Component.OnWorldEnding"/>),
    /// then every background job is waited for, so that nothing asked for is lost and no file is left half-written.
    /// </summary>
    public void End()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.Started && !c.IsDestroyed) Guard(c.OnWorldEnding);
        }
        Jobs.WaitAll();
    }

    /// <summary>
    /// One frame, in this order (later steps see what earlier ones did; keep it so):
    /// 1. time advances; a scene load asked for in the last frame happens;
    /// 2. touches are read and the UI gets the first finger;
    /// 3. inbound host calls run;
    /// 4. new components get their first resume event, then start;
    /// 5. every active component ticks, in creation order;
    /// 6. stepped routines, delayed calls, animations and data fetches advance;
    /// 7. the frame is drawn: cameras, then canvases, then the overlay pass;
    /// 8. end-of-frame routines run (they see the drawn frame);
    /// 9. what was destroyed during the frame is removed.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        if (_pendingScene is not null) SwitchScene();

        Input.BeginFrame();
        Ui.ProcessTouches(Input);

        Host.DeliverInbound();

        StartNewComponents();
        TickComponents();

        Routines.StepFrame();
        DelayedCalls.Step();
        Tweens.Step(Time.DeltaTime);
        Data.Step();

        Draw();

        Routines.StepEndOfFrame();

        RemoveDestroyed();
    }

    private void StartNewComponents()
    {
        if (_unstarted.Count == 0) return;
        // Components on inactive objects wait here for many frames; looking at them must make no garbage.
        var ready = _ready;
        ready.Clear();
        foreach (var c in _unstarted)
        {
            if (c.IsDestroyed || c.IsActiveAndEnabled) ready.Add(c);
        }
        if (ready.Count == 0) return;
        foreach (var c in ready) _unstarted.Remove(c);
        foreach (var c in ready)
        {
            if (c.IsDestroyed || _paused || c.FirstResumeDelivered) continue;
            c.FirstResumeDelivered = true;
            Guard(() => c.OnAppPause(false));
        }
        foreach (var c in ready)
        {
            if (c.IsDestroyed || c.Started) continue;
            c.Started = true;
            Guard(c.OnStart);
        }
        ready.Clear();
    }

    private void TickComponents()
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.WantsTick || !c.IsActiveAndEnabled) continue;
            try
            {
                c.OnTick();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void Draw()
    {
        Drawing.BeginFrame(this);
        _drawOrder.Clear();
        foreach (var c in _cameras)
        {
            if (c.IsActiveAndEnabled && c.TargetTexture is null) _drawOrder.Add(c);
        }
        _drawOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var c in _drawOrder) Guard(static (world, camera) => world.Drawing.RenderCamera(world, camera), c);
        var canvases = Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled) Guard(static (world, canvas) => world.Drawing.DrawCanvas(world, canvas), canvases[i]);
        }
        Overlay.Clear();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Overlay.Source = c;
            try
            {
                c.OnOverlay(Overlay);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Overlay.Source = null;
        Guard(static (world, overlay) => world.Drawing.DrawOverlay(world, overlay), Overlay);
        Guard(static (world, _) => world.Drawing.EndFrame(world), 0);
    }

    private void RemoveDestroyed()
    {
        if (_componentsToDestroy.Count > 0)
        {
            var components = _componentsToDestroy.ToArray();
            _componentsToDestroy.Clear();
            foreach (var c in components) Remove(c);
        }
        if (_toDestroy.Count == 0) return;
        var objects = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var obj in objects) RemoveTree(obj);
    }

    private void RemoveTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) RemoveTree(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) Remove(c);
        obj.Transform.DetachFromParent();
        _objects.Remove(obj);
    }

    private void Remove(Component c)
    {
        if (!_components.Remove(c)) return;
        _unstarted.Remove(c);
        switch (c)
        {
            case Camera camera: _cameras.Remove(camera); break;
            case BoxCollider collider: Physics.Remove(collider); break;
            case Canvas canvas: Ui.Remove(canvas); break;
        }
        c.SceneObject.RemoveComponent(c);
        if (c.Started || c.SceneObject.ActiveSelf) Guard(c.OnDestroyed);
    }

    private void SwitchScene()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        foreach (var obj in _objects.ToArray())
        {
            if (obj.Transform.Parent is null && !obj.IsPersistent) Destroy(obj);
        }
        RemoveDestroyed();
        Tweens.Clear();
        ActiveSceneName = name;
        var builder = Scenes.Find(name);
        if (builder is not null) Guard(() => builder(this));
        SceneLoaded?.Invoke(name);
    }

    /// <summary>As <see cref="Guard(Action)"/>, for steps of every frame: a static step with its argument makes no closure.</summary>
    internal void Guard<T>(Action<World, T> step, T argument)
    {
        try
        {
            step(this, argument);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Runs <paramref name="step"/>; an exception goes to the error log and abandons only this step.</summary>
    public void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
