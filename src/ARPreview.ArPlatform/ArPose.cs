using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>A world position in metres and a rotation (left-handed, +Y up, +Z forward).</summary>
public readonly record struct ArPose(Vector3 Position, Quaternion Rotation)
{
    public static ArPose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Maps a point from this pose's local frame into the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, Rotation) + Position;
}
