using System.Numerics;

namespace ARPreview.ArPlatform;

/// <summary>
/// The phone as a body in the room: a ball of <see cref="Radius"/> that stops at the room's surfaces (seen from
/// their front: walls, floor, ceiling, table tops) and at its solid props, and slides along what it meets with
/// the rest of its step. Something the phone is already inside (a jump put it there) does not hold it, so that it
/// can always walk out.
/// </summary>
public sealed class PhoneWalk
{
    /// <summary>How near the phone's camera comes to a wall or a prop, metres.</summary>
    public const float Radius = 0.12f;

    // A step meets at most this many obstacles (a corner: two walls and the floor), each taking its part away.
    private const int MaxContacts = 4;

    // Where a contact stops the phone: this far short of it, so that the next step starts outside.
    private const float Skin = 1e-4f;

    private readonly RoomSurface[] _surfaces;
    private readonly RoomProp[] _props;

    public PhoneWalk(Room room)
    {
        _surfaces = [.. room.Surfaces];
        _props = [.. room.Props];
    }

    /// <summary>Where a step from <paramref name="from"/> by <paramref name="step"/> ends: at the first obstacle, slid along it.</summary>
    public Vector3 Move(Vector3 from, Vector3 step)
    {
        if (!float.IsFinite(step.X) || !float.IsFinite(step.Y) || !float.IsFinite(step.Z) || !float.IsFinite(from.X + from.Y + from.Z))
        {
            return from;
        }

        Vector3 position = from;
        for (int contact = 0; contact < MaxContacts && step.LengthSquared() > 1e-14f; contact++)
        {
            if (!FirstContact(position, step, out float t, out Vector3 normal))
            {
                return position + step;
            }

            float length = step.Length();
            float reach = MathF.Max(0f, t - (Skin / length));
            position += step * reach;
            Vector3 rest = step * (1f - reach);
            step = rest - (normal * Vector3.Dot(rest, normal));
        }

        return FirstContact(position, step, out _, out _) ? position : position + step;
    }

    private bool FirstContact(Vector3 from, Vector3 step, out float first, out Vector3 normal)
    {
        first = float.PositiveInfinity;
        normal = Vector3.Zero;
        foreach (RoomSurface surface in _surfaces)
        {
            float d0 = Vector3.Dot(from - surface.Center, surface.Normal) - Radius;
            float d1 = Vector3.Dot(from + step - surface.Center, surface.Normal) - Radius;
            if (d0 < -Skin || d1 >= 0f || d0 - d1 <= 0f)
            {
                continue;
            }

            float t = MathF.Max(0f, d0 / (d0 - d1));
            Vector2 at = Vector2.Abs(surface.ToLocal(from + (step * t)));
            Vector2 reach = surface.HalfSize + new Vector2(Radius);
            if (t < first && at.X <= reach.X && at.Y <= reach.Y)
            {
                first = t;
                normal = surface.Normal;
            }
        }

        foreach (RoomProp prop in _props)
        {
            if (prop.Solid && EntersBox(prop, from, step, out float t, out Vector3 n) && t < first)
            {
                first = t;
                normal = n;
            }
        }

        return first <= 1f;
    }

    /// <summary>Where the step enters the prop's box grown by <see cref="Radius"/>, and the outward normal of the side it enters by.</summary>
    private static bool EntersBox(RoomProp prop, Vector3 from, Vector3 step, out float enter, out Vector3 normal)
    {
        Vector3 o = prop.ToLocal(from);
        Vector3 d = prop.ToLocal(from + step) - o;
        Vector3 h = (prop.Size * 0.5f) + new Vector3(Radius);
        enter = float.NegativeInfinity;
        normal = Vector3.Zero;
        float exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }

            exit = MathF.Min(exit, t2);
        }

        // Inside already (enter below zero) holds nothing; a box the step misses or does not reach, neither.
        if (axis < 0 || enter < -Skin || enter > exit || enter > 1f)
        {
            return false;
        }

        enter = MathF.Max(0f, enter);
        Vector3 local = Vector3.Zero;
        local[axis] = d[axis] > 0f ? -1f : 1f;
        normal = Vector3.Transform(local, prop.Rotation);
        return true;
    }
}
