/*
 * Finds the nearest box a ray strikes among the colliders held in one static list, which they join
 * in OnEnable and leave in OnDisable. Raycast normalises the direction, walks the whole list,
 * skips colliders by scene, active state and layer, and hands the rest to TryBox with the best
 * distance so far as the limit. TryBox moves the ray into the box's unrotated frame and clips it
 * against three pairs of faces. Linecast is a Raycast limited to the segment's length.
 */
using System.Numerics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Physics;

/// <summary>An oriented box that follows its node's transform (centre and size in the node's local units).</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);
}

/// <summary>What a ray hit: the collider, the point, the surface normal and the distance along the ray.</summary>
public struct RaycastHit
{
    public BoxCollider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Node Node => Collider.Node;
}

/// <summary>Ray casts against the enabled box colliders, filtered by the layer mask of their nodes. Allocates nothing.</summary>
public static class Physics
{
    private static readonly List<BoxCollider> Colliders = new();

    internal static void Register(BoxCollider c) { if (!Colliders.Contains(c)) Colliders.Add(c); }
    internal static void Unregister(BoxCollider c) => Colliders.Remove(c);

    public static int ColliderCount => Colliders.Count;

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.
    /// A ray that starts inside a box does not hit that box.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also reject NaN. A zero-length direction stops here, so a
        // Linecast between two equal points reports no hit.
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        Vector3 dir = direction / len;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var node = c.Node;
            // Each layer is one bit: layer 3 tests mask value 8, and the default mask of -1 has
            // every bit set.
            if (node == null || node.Scene != Scene.Scene.Current || !c.IsActiveAndEnabled || (layerMask & (1 << node.Layer)) == 0) continue;
            // Passing best as the limit means a later box replaces the hit only if it is as near
            // or nearer; on a tie the later one wins.
            if (TryBox(c, origin, dir, best, out float t, out Vector3 normal))
            {
                best = t;
                hit.Collider = c;
                hit.Distance = t;
                hit.Point = origin + dir * t;
                hit.Normal = normal;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>True when a segment between two points is blocked.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = -1)
    {
        Vector3 d = to - from;
        return Raycast(from, d, out hit, d.Length(), layerMask);
    }

    private static bool TryBox(BoxCollider c, Vector3 origin, Vector3 dir, float maxT, out float tHit, out Vector3 normal)
    {
        tHit = 0; normal = default;
        var node = c.Node;
        Quaternion rot = node.Rotation;
        // The conjugate undoes the rotation only while the quaternion has unit length.
        Quaternion inv = Quaternion.Conjugate(rot);
        Vector3 scale = node.LossyScale;
        // Scale goes into the half extents, not the ray, so t stays a world distance. Abs keeps
        // mirrored boxes valid: size 2 at scale -3 gives 3.
        Vector3 half = new(MathF.Abs(c.Size.X * scale.X) * 0.5f, MathF.Abs(c.Size.Y * scale.Y) * 0.5f, MathF.Abs(c.Size.Z * scale.Z) * 0.5f);
        Vector3 centre = node.Position + Vector3.Transform(c.Center * scale, rot);
        Vector3 o = Vector3.Transform(origin - centre, inv);
        Vector3 d = Vector3.Transform(dir, inv);
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        float tMin = 0f, tMax = maxT;
        int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            // A ray parallel to these faces never crosses them, so it misses outright or leaves
            // the interval unchanged, and the division is avoided.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1f;
            // After the swap t1 is the entry. With half 1, origin 5 and direction -1, 6 and 4
            // become 4 and 6, and the normal points to +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
            // A box behind the ray has a negative exit, which drops tMax below tMin's starting 0
            // and ends the test.
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin > maxT) return false;
        Vector3 ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, rot);
        tHit = tMin;
        return true;
    }
}
