using System.Numerics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Models;

public enum SpringAngleLimit { None, Cone }

/// <summary>
/// One joint of a spring chain on the scene, with its settings (which callers may tune before a rebuild). Every
/// setting is held to a finite range, whatever a model file says: stiffness and gravity 0 to 16, drag 0 to 1, hit
/// radius 0 to 1 m, a cone of 0 to π; a gravity direction that is not one points down.
/// </summary>
public sealed class SpringJoint
{
    public const float MaxForce = 16, MaxHitRadius = 1;

    private float stiffness = 1f, gravityPower, dragForce = 0.5f, hitRadius, angle = MathF.PI;
    private Vector3 gravityDirection = new(0, -1, 0);

    public SpringJoint(Node node) => Node = node;

    public Node Node { get; }
    public float Stiffness { get => stiffness; set => stiffness = Clamp(value, 0, MaxForce, 1); }
    public float GravityPower { get => gravityPower; set => gravityPower = Clamp(value, 0, MaxForce, 0); }

    public Vector3 GravityDirection
    {
        get => gravityDirection;
        set => gravityDirection = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && value.LengthSquared() > 1e-12f
            ? Vector3.Normalize(value) : new Vector3(0, -1, 0);
    }

    public float DragForce { get => dragForce; set => dragForce = Clamp(value, 0, 1, 0.5f); }
    public float HitRadius { get => hitRadius; set => hitRadius = Clamp(value, 0, MaxHitRadius, 0); }
    public SpringAngleLimit AngleLimit { get; set; }
    /// <summary>Half-angle of the cone about the joint's rest direction, radians.</summary>
    public float AngleLimitRadians { get => angle; set => angle = Clamp(value, 0, MathF.PI, MathF.PI); }

    internal static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

/// <summary>A sphere or capsule a spring collides with, in its node's frame; radius 0 to 4 m, offsets finite.</summary>
public sealed class SpringCollider
{
    private Vector3 offset;
    private float radius;
    private Vector3? tail;

    public SpringCollider(Node node) => Node = node;
    public Node Node { get; }
    public Vector3 Offset { get => offset; set => offset = Finite(value); }
    public float Radius { get => radius; set => radius = SpringJoint.Clamp(value, 0, 4, 0); }
    public Vector3? Tail { get => tail; set => tail = value.HasValue ? Finite(value.Value) : null; }

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        ? Vector3.Clamp(v, new Vector3(-100), new Vector3(100)) : Vector3.Zero;
}

/// <summary>A chain of joints simulated in the space of <see cref="Center"/> (the world when null).</summary>
public sealed class SpringChain
{
    public string Name { get; set; } = string.Empty;
    public List<SpringJoint> Joints { get; } = new();
    public List<SpringCollider> Colliders { get; } = new();
    public Node? Center { get; set; }
}

/// <summary>
/// What a model asks of whoever runs its springs: set-up for the model, a rebuild from the chains' current settings,
/// a return to the initial pose, one frame of processing, and release. A game may supply its own.
/// </summary>
public interface ISpringBoneRuntime
{
    Task InitializeAsync(ModelInstance model);
    bool ReconstructSpringBone();
    void RestoreInitialTransform();
    void Process(float deltaTime);
    void Dispose();
}

/// <summary>
/// The spring solver: verlet tails per joint, pulled back to rest by stiffness, damped by drag, pulled by gravity,
/// pushed out of colliders and kept inside a cone where one is set. Stepping is the caller's: <see cref="Step"/>
/// advances by exactly the time given.
/// </summary>
public sealed class SpringSolver
{
    private sealed class State
    {
        public SpringJoint Joint = null!;
        public Node? Child;
        public Vector3 TailLocal;   // tail in the joint's parent-space rest frame
        public float Length;
        public Quaternion RestLocal;
        public Vector3 Current, Previous; // tail in center space
        public SpringChain Chain = null!;
    }

    private readonly List<State> states = new();
    private ModelInstance? model;

    public bool Initialized => model != null;

    public Task InitializeAsync(ModelInstance instance)
    {
        model = instance;
        return Task.CompletedTask;
    }

    /// <summary>Reads the chains' current settings and rest pose; false when the model is gone.</summary>
    public bool Rebuild()
    {
        states.Clear();
        if (model == null) return false;
        foreach (var chain in model.Springs)
            for (int i = 0; i < chain.Joints.Count; i++)
            {
                var j = chain.Joints[i];
                if (j.Node.IsDestroyed) continue;
                Node? child = i + 1 < chain.Joints.Count ? chain.Joints[i + 1].Node : j.Node.ChildCount > 0 ? j.Node.GetChild(0) : null;
                Vector3 tail = child != null ? child.LocalPosition : (j.Node.LocalPosition.LengthSquared() > 1e-8f ? Vector3.Normalize(j.Node.LocalPosition) * 0.07f : new Vector3(0, -0.07f, 0));
                if (i + 1 == chain.Joints.Count && child == null) continue; // a lone tail has nothing to swing
                var s = new State { Joint = j, Child = child, TailLocal = tail, Length = tail.Length(), RestLocal = j.Node.LocalRotation, Chain = chain };
                if (s.Length < 1e-5f) continue;
                states.Add(s);
            }
        Restore();
        return true;
    }

    /// <summary>Puts every joint back to its rest rotation and the tails at rest.</summary>
    public void Restore()
    {
        foreach (var s in states) s.Joint.Node.LocalRotation = s.RestLocal;
        foreach (var s in states)
        {
            var p = ToCenter(s.Chain, RestTailWorld(s));
            s.Current = s.Previous = p;
        }
    }

    private static Vector3 RestTailWorld(State s)
    {
        var node = s.Joint.Node;
        var parentRot = node.Parent?.Rotation ?? Quaternion.Identity;
        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        return node.Position + Vector3.Transform(s.TailLocal * parentScale, parentRot * s.RestLocal);
    }

    private static Vector3 ToCenter(SpringChain c, Vector3 world) => c.Center == null ? world : c.Center.InverseTransformPoint(world);
    private static Vector3 FromCenter(SpringChain c, Vector3 local) => c.Center == null ? local : c.Center.TransformPoint(local);

    public void Step(float dt)
    {
        if (dt <= 0) return;
        foreach (var s in states)
        {
            var node = s.Joint.Node;
            if (node.IsDestroyed) continue;
            var j = s.Joint;
            var parentRot = node.Parent?.Rotation ?? Quaternion.Identity;
            var parentScale = node.Parent?.LossyScale ?? Vector3.One;
            float length = (s.TailLocal * parentScale).Length();
            var head = node.Position;
            var current = FromCenter(s.Chain, s.Current);
            var previous = FromCenter(s.Chain, s.Previous);
            var restDir = Vector3.Transform(Vector3.Normalize(s.TailLocal), parentRot * s.RestLocal);
            var next = current + (current - previous) * (1 - j.DragForce)
                       + restDir * (j.Stiffness * dt) * length
                       + j.GravityDirection * (j.GravityPower * dt) * length;
            next = head + SafeNormalize(next - head, restDir) * length;
            foreach (var c in s.Chain.Colliders)
            {
                if (c.Node.IsDestroyed) continue;
                var a = c.Node.TransformPoint(c.Offset);
                var b = c.Tail.HasValue ? c.Node.TransformPoint(c.Tail.Value) : a;
                var ab = b - a;
                float t = ab.LengthSquared() > 1e-10f ? Math.Clamp(Vector3.Dot(next - a, ab) / ab.LengthSquared(), 0, 1) : 0;
                var closest = a + ab * t;
                float scale = c.Node.LossyScale.X;
                float r = c.Radius * scale + j.HitRadius * scale;
                var d = next - closest;
                if (d.LengthSquared() < r * r)
                {
                    next = closest + SafeNormalize(d, restDir) * r;
                    next = head + SafeNormalize(next - head, restDir) * length;
                }
            }
            var dir = SafeNormalize(next - head, restDir);
            if (j.AngleLimit == SpringAngleLimit.Cone)
            {
                float cos = Math.Clamp(Vector3.Dot(dir, restDir), -1, 1);
                float angle = MathF.Acos(cos);
                if (angle > j.AngleLimitRadians)
                {
                    var axis = Vector3.Cross(restDir, dir);
                    if (axis.LengthSquared() > 1e-12f)
                    {
                        dir = Vector3.Transform(restDir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), j.AngleLimitRadians));
                        next = head + dir * length;
                    }
                }
            }
            s.Previous = s.Current;
            s.Current = ToCenter(s.Chain, next);
            // Turn the joint so its rest tail points at the new tail.
            var from = restDir;
            var turn = FromTo(from, dir);
            node.Rotation = turn * (parentRot * s.RestLocal);
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Math.Clamp(Vector3.Dot(a, b), -1, 1);
        if (d > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    public void Release()
    {
        states.Clear();
        model = null;
    }
}

/// <summary>The runtime a model uses when the caller gives none: the solver stepped once per frame by the frame time (capped).</summary>
public sealed class DefaultSpringRuntime : ISpringBoneRuntime
{
    private readonly SpringSolver solver = new();

    public async Task InitializeAsync(ModelInstance model)
    {
        await solver.InitializeAsync(model);
        solver.Rebuild();
    }

    public bool ReconstructSpringBone() => solver.Rebuild();
    public void RestoreInitialTransform() => solver.Restore();
    public void Process(float deltaTime) => solver.Step(Math.Clamp(deltaTime, 0, 1 / 30f));
    public void Dispose() => solver.Release();
}
