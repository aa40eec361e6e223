using System.Numerics;
using ARPreview.Engine.Core;

/// <summary>Spins its scene object about the object's own axes at constant speeds in scaled time.</summary>
public sealed class RotationController : Component
{
    /// <summary>Degrees per second about the object's own x axis.</summary>
    public float speedX = 20f;

    /// <summary>Degrees per second about the object's own y axis.</summary>
    public float speedY = 30f;

    /// <summary>Degrees per second about the object's own z axis.</summary>
    public float speedZ = 40f;

    private Transform tr = null!;

    protected override void OnCreated() => tr = Transform;

    protected override void OnTick()
    {
        float dt = Time.DeltaTime;
        tr.Rotate(new Vector3(speedX * dt, speedY * dt, speedZ * dt), Space.Self);
    }
}
