/*
 * Pairs an origin with a direction, which is not normalised here.
 */
using System.Numerics;

namespace ARPreview.Engine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
