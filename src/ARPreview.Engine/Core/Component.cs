using ARPreview.Engine.Overlay;
using ARPreview.Engine.Timing;

namespace ARPreview.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Its life, driven by <see cref="World"/>:
/// <list type="number">
/// <item>created: <see cref="OnCreated"/> runs at once, whether or not the object is active;</item>
/// <item>started: <see cref="OnStart"/> runs once, in the start step of the first frame in which the object is active
/// in the hierarchy and the component enabled (so it is deferred while the object is inactive);</item>
/// <item>ticked: <see cref="OnTick"/> every frame while active and enabled; inactive objects get no tick;</item>
/// <item>destroyed: at the end of the frame in which its object (or the component) was destroyed,
/// <see cref="OnDestroyed"/> runs and the component is gone.</item>
/// </list>
/// App pause/resume, app quit and overlay drawing reach active, enabled components.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public Clock Time => SceneObject.World.Time;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Destroyed, or its object destroyed (also before the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Started { get; set; }
    internal bool FirstResumeDelivered { get; set; }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public string Name => SceneObject.Name;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnTick() { }
    protected internal virtual void OnOverlay(OverlayPainter overlay) { }
    protected internal virtual void OnAppPause(bool isPaused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The run ends and no frame follows: work left in flight (a photo read back but not yet written) is brought to its end now.</summary>
    protected internal virtual void OnWorldEnding() { }

    /// <summary>Whether this component type overrides <see cref="OnTick"/>; the world skips the rest.</summary>
    internal virtual bool WantsTick => true;

    /// <summary>
    /// Copies field values from the template component when an object is cloned. The default copies every
    /// field whose value is a value type or a string, and every public field (scene settings), lists and arrays element by element,
    /// remapping references into the cloned hierarchy. Private collections stay the fresh ones made by the
    /// constructor. Engine components with more state override this.
    /// </summary>
    protected internal virtual void CopyFrom(Component template, CloneMap map) => FieldCopier.Copy(template, this, map);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Routine StartRoutine(IEnumerator<object?> steps) => World.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    /// <summary>Schedules a call of this component's parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(string methodName, float seconds) => World.DelayedCalls.Schedule(this, methodName, seconds);

    public void CancelCall(string methodName) => World.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => World.DelayedCalls.IsPending(this, methodName);
}
