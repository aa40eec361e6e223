/*
 * Describes one ray hit in world space; after a miss the collider is null.
 */
using System.Numerics;

namespace ARPreview.Engine.Physics;

public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance);
