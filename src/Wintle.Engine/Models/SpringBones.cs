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

    // Where the solver found it at the start of its step: the bodies it collides with hold still while the cloth moves.
    internal Vector3 WorldStart, WorldEnd;
    internal float WorldScale;
    internal bool Gone;
    internal long LocatedAt;

    internal void Locate(long step)
    {
        LocatedAt = step;
        Gone = Node.IsDestroyed;
        if (Gone) return;
        WorldStart = Node.TransformPoint(offset);
        WorldEnd = tail.HasValue ? Node.TransformPoint(tail.Value) : WorldStart;
        WorldScale = Node.LossyScale.X;
    }
}

/// <summary>A chain of joints simulated in the space of <see cref="Center"/> (the world when null).</summary>
public sealed class SpringChain
{
    public string Name { get; set; } = string.Empty;
    public List<SpringJoint> Joints { get; } = new();
    public List<SpringCollider> Colliders { get; } = new();
    public Node? Center { get; set; }

    // The centre's transform for the length of a step, unless the springs themselves move it (a centre under a joint).
    internal Vector3 CentrePosition, CentreScale;
    internal Quaternion CentreRotation, CentreInverse;
    internal bool CentreHeld, CentreMoves;

    internal void HoldCentre()
    {
        CentreHeld = Center != null && !CentreMoves && !Center.IsDestroyed;
        if (!CentreHeld) return;
        CentrePosition = Center!.Position;
        CentreRotation = Center.Rotation;
        CentreInverse = Quaternion.Conjugate(CentreRotation);
        CentreScale = Center.LossyScale;
    }

    internal Vector3 ToCentre(Vector3 world)
    {
        if (Center == null) return world;
        if (!CentreHeld) return Center.InverseTransformPoint(world);
        var v = Vector3.Transform(world - CentrePosition, CentreInverse);
        return new Vector3(Divide(v.X, CentreScale.X), Divide(v.Y, CentreScale.Y), Divide(v.Z, CentreScale.Z));
    }

    internal Vector3 FromCentre(Vector3 local) =>
        Center == null ? local : CentreHeld ? CentrePosition + Vector3.Transform(local * CentreScale, CentreRotation) : Center.TransformPoint(local);

    internal Vector3 CentreUp => CentreHeld ? Vector3.Transform(Vector3.UnitY, CentreRotation) : Center!.Up;
    internal Vector3 CentreOrigin => CentreHeld ? CentrePosition : Center!.Position;

    private static float Divide(float a, float b) => MathF.Abs(b) > 1e-12f ? a / b : 0f;
}

/// <summary>
/// Chains that hang side by side as one cloth, in order round it (a skirt's ring when <see cref="Closed"/>). The solver
/// keeps each level's neighbouring tails from parting further than <see cref="Slack"/> beyond their rest distance, so
/// the cloth between two chains never straddles a limb with one chain on either side of it. They share one centre.
/// </summary>
public sealed class SpringSheet
{
    public List<SpringChain> Chains { get; } = new();
    public bool Closed { get; set; }
    private float slack = 0.3f;
    /// <summary>How far past its rest distance a pair may part, as a fraction of it (0 to 4).</summary>
    public float Slack { get => slack; set => slack = SpringJoint.Clamp(value, 0, 4, 0.3f); }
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

    /// <summary>One sheet's states level by level (null where a chain is shorter), and each level's rest gaps.</summary>
    private sealed class Sheet
    {
        public State?[][] Levels = Array.Empty<State?[]>();
        public float[][] Gaps = Array.Empty<float[]>();
        public bool Closed;
        public float Slack;
        public Vector3[] Next = Array.Empty<Vector3>();
    }

    private readonly List<State> states = new();
    private readonly List<State> loose = new();
    // Shared by every solver, so a collider two models share is never taken as located by the other's step.
    private static long steps;
    private readonly List<Sheet> sheets = new();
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
        BuildSheets();
        var joints = new HashSet<Node>(states.Select(st => st.Joint.Node));
        foreach (var chain in model.Springs)
        {
            chain.CentreMoves = false;
            for (var n = chain.Center; n != null && !chain.CentreMoves; n = n.Parent) chain.CentreMoves = joints.Contains(n);
        }
        Restore();
        foreach (var sheet in sheets) MeasureGaps(sheet);
        return true;
    }

    /// <summary>Sorts the states into the model's sheets (level by level) and the chains that hang alone.</summary>
    private void BuildSheets()
    {
        sheets.Clear();
        loose.Clear();
        var inSheet = new HashSet<SpringChain>();
        foreach (var declared in model!.SpringSheets)
        {
            var chains = declared.Chains.Where(c => model.Springs.Contains(c) && inSheet.Add(c)).ToList();
            if (chains.Count < 2 || chains.Any(c => c.Center != chains[0].Center)) { foreach (var c in chains) inSheet.Remove(c); continue; }
            int depth = chains.Max(c => c.Joints.Count);
            var levels = new State?[depth][];
            for (int l = 0; l < depth; l++)
            {
                levels[l] = new State?[chains.Count];
                for (int k = 0; k < chains.Count; k++)
                    levels[l][k] = l < chains[k].Joints.Count ? states.FirstOrDefault(x => x.Joint == chains[k].Joints[l]) : null;
            }
            sheets.Add(new Sheet { Levels = levels, Closed = declared.Closed && chains.Count > 2, Slack = declared.Slack, Next = new Vector3[chains.Count] });
        }
        foreach (var st in states) if (!inSheet.Contains(st.Chain)) loose.Add(st);
    }

    /// <summary>Each level's rest distance between neighbouring tails, in the sheet's centre space.</summary>
    private static void MeasureGaps(Sheet sheet)
    {
        sheet.Gaps = new float[sheet.Levels.Length][];
        for (int l = 0; l < sheet.Levels.Length; l++)
        {
            var level = sheet.Levels[l];
            var gaps = sheet.Gaps[l] = new float[level.Length];
            for (int k = 0; k < level.Length; k++)
            {
                var a = level[k];
                var b = level[(k + 1) % level.Length];
                gaps[k] = a != null && b != null && (sheet.Closed || k + 1 < level.Length) ? Vector3.Distance(a.Current, b.Current) : -1;
            }
        }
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

    private static Vector3 ToCenter(SpringChain c, Vector3 world) => c.ToCentre(world);
    private static Vector3 FromCenter(SpringChain c, Vector3 local) => c.FromCentre(local);

    public void Step(float dt)
    {
        if (dt <= 0 || model == null) return;
        // Every collider once, however many chains share it, and those added since the last rebuild too.
        long step = Interlocked.Increment(ref steps);
        foreach (var chain in model.Springs)
        {
            chain.HoldCentre();
            foreach (var c in chain.Colliders)
                if (c.LocatedAt != step) c.Locate(step);
        }
        foreach (var s in loose)
        {
            if (s.Joint.Node.IsDestroyed) continue;
            Settle(s, Advance(s, dt, out var restDir), restDir);
        }
        foreach (var sheet in sheets) StepSheet(sheet, dt);
        foreach (var chain in model.Springs) chain.CentreHeld = false;
    }

    /// <summary>
    /// A sheet level by level: every chain's tail moves as a loose one would, neighbouring tails that part too far are
    /// drawn together, and each then keeps its length and comes out of the colliders before the next level moves.
    /// </summary>
    private static void StepSheet(Sheet sheet, float dt)
    {
        var next = sheet.Next;
        for (int l = 0; l < sheet.Levels.Length; l++)
        {
            var level = sheet.Levels[l];
            for (int k = 0; k < level.Length; k++)
                if (level[k] is { } st && !st.Joint.Node.IsDestroyed) next[k] = Advance(st, dt, out _);
            SpringChain? chain = null;
            foreach (var st in level) chain ??= st?.Chain;
            for (int pass = 0; pass < SheetPasses && chain != null; pass++)
                for (int k = 0; k < level.Length; k++)
                {
                    float rest = sheet.Gaps[l][k];
                    int m = (k + 1) % level.Length;
                    if (rest < 0 || level[k] == null || level[m] == null) continue;
                    // Compared in the centre's space, where the rest gaps were measured.
                    var a = ToCenter(chain, next[k]);
                    var b = ToCenter(chain, next[m]);
                    float gap = Vector3.Distance(a, b), most = rest * (1 + sheet.Slack);
                    if (gap <= most || gap < 1e-9f) continue;
                    var pull = (b - a) * ((gap - most) / gap * 0.5f);
                    next[k] = FromCenter(chain, a + pull);
                    next[m] = FromCenter(chain, b - pull);
                }
            for (int k = 0; k < level.Length; k++)
                if (level[k] is { } st && !st.Joint.Node.IsDestroyed)
                {
                    var node = st.Joint.Node;
                    var restDir = Vector3.Transform(Vector3.Normalize(st.TailLocal), (node.Parent?.Rotation ?? Quaternion.Identity) * st.RestLocal);
                    Settle(st, next[k], restDir, true);
                }
        }
    }

    private const int SheetPasses = 2;

    /// <summary>
    /// A sheet's chain sways round its centre only a little way from where it hangs: it swings out, up and back in
    /// its own plane, but never across its neighbours' or round a limb that rises between them.
    /// </summary>
    private static Vector3 KeepToItsSide(SpringChain chain, Vector3 tail)
    {
        var up = chain.CentreUp;
        var origin = chain.CentreOrigin;
        var root = chain.Joints[0].Node.Position - origin;
        var rootOut = root - up * Vector3.Dot(root, up);
        var rel = tail - origin;
        float height = Vector3.Dot(rel, up);
        var flat = rel - up * height;
        float reach = flat.Length();
        if (rootOut.LengthSquared() < 1e-6f || reach < MinSwayReach) return tail;
        var outward = Vector3.Normalize(rootOut);
        var round = Vector3.Cross(up, outward);
        float angle = MathF.Atan2(Vector3.Dot(flat, round), Vector3.Dot(flat, outward));
        if (MathF.Abs(angle) <= MaxSway) return tail;
        float kept = MathF.CopySign(MaxSway, angle);
        return origin + up * height + (outward * MathF.Cos(kept) + round * MathF.Sin(kept)) * reach;
    }

    private const float MaxSway = 0.3f, MinSwayReach = 0.05f;

    /// <summary>Where a joint's tail moves this step, before its cone and the colliders: inertia, stiffness, gravity and its length.</summary>
    private static Vector3 Advance(State s, float dt, out Vector3 restDir)
    {
        var node = s.Joint.Node;
        var j = s.Joint;
        var parentRot = node.Parent?.Rotation ?? Quaternion.Identity;
        float length = Length(s);
        var head = node.Position;
        var current = FromCenter(s.Chain, s.Current);
        var previous = FromCenter(s.Chain, s.Previous);
        restDir = Vector3.Transform(Vector3.Normalize(s.TailLocal), parentRot * s.RestLocal);
        var next = current + (current - previous) * (1 - j.DragForce)
                   + restDir * (j.Stiffness * dt) * length
                   + j.GravityDirection * (j.GravityPower * dt) * length;
        return head + SafeNormalize(next - head, restDir) * length;
    }

    private static float Length(State s) => (s.TailLocal * (s.Joint.Node.Parent?.LossyScale ?? Vector3.One)).Length();

    /// <summary>Keeps the tail at the joint's length, near its own side of a sheet's centre, out of the colliders (they have the last word over the cone: a body the cloth rests on is solid), and turns the joint to it.</summary>
    private static void Settle(State s, Vector3 next, Vector3 restDir, bool inSheet = false)
    {
        var node = s.Joint.Node;
        var head = node.Position;
        float length = Length(s);
        next = head + SafeNormalize(next - head, restDir) * length;
        // Twice, as keeping the length moves the tail round a little again.
        if (inSheet && s.Chain.Center != null)
            for (int i = 0; i < 2; i++) next = head + SafeNormalize(KeepToItsSide(s.Chain, next) - head, restDir) * length;
        var free = next;
        var j = s.Joint;
        next = Collide(s.Chain, head, next, length, j.HitRadius, restDir);
        // The cone holds where it can; where it would draw the cloth back into a limb that lifts it (a skirt over a raised
        // knee), the limb wins, so the cone never drags the tail through to the far side.
        if (j.AngleLimit == SpringAngleLimit.Cone)
        {
            var coned = head + Cone(SafeNormalize(next - head, restDir), restDir, j.AngleLimitRadians) * length;
            if (Vector3.DistanceSquared(Collide(s.Chain, head, coned, length, j.HitRadius, restDir), coned) < 1e-10f) next = coned;
        }
        var dir = SafeNormalize(next - head, restDir);
        // A push out of a collider moves the tail but gives it no speed: cloth lifted by a knee rests on it, it is not
        // flung off it by the next step's inertia.
        s.Previous = s.Current + (ToCenter(s.Chain, next) - ToCenter(s.Chain, free));
        s.Current = ToCenter(s.Chain, next);
        // Turn the joint so its rest tail points at the new tail.
        var parentRot = node.Parent?.Rotation ?? Quaternion.Identity;
        node.Rotation = FromTo(restDir, dir) * (parentRot * s.RestLocal);
    }

    /// <summary>A direction kept within <paramref name="limit"/> radians of <paramref name="rest"/>.</summary>
    private static Vector3 Cone(Vector3 dir, Vector3 rest, float limit)
    {
        float cos = Math.Clamp(Vector3.Dot(dir, rest), -1, 1);
        if (MathF.Acos(cos) <= limit) return dir;
        var axis = Vector3.Cross(rest, dir);
        return axis.LengthSquared() > 1e-12f ? Vector3.Transform(rest, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), limit)) : dir;
    }

    /// <summary>
    /// Swings the joint's whole segment, not only its tail, out of every collider: where the segment passes closest
    /// to a sphere's centre or a capsule's axis and lies within reach, the tail is pushed out far enough for that
    /// point to clear, and the segment keeps its length. A few passes settle a tail caught between two colliders.
    /// </summary>
    private static Vector3 Collide(SpringChain chain, Vector3 head, Vector3 tail, float length, float hitRadius, Vector3 fallback)
    {
        var colliders = chain.Colliders;
        for (int pass = 0; pass < CollisionPasses; pass++)
        {
            bool moved = false;
            foreach (var c in colliders)
            {
                if (c.Gone) continue;
                var a = c.WorldStart;
                var b = c.WorldEnd;
                float scale = c.WorldScale;
                float body = c.Radius * scale, r = body + hitRadius * scale;
                float s;
                Vector3 onSegment, onCollider;
                // A joint that starts within its own reach of the body swings the segment clear of as much as lies
                // outside its start; one that starts inside the body itself can only keep its tail out.
                float start = DistanceToCollider(head, a, b, out _);
                if (start < r) r = MathF.Max(body, start - 0.001f);
                if (start <= body) { s = 1; onSegment = tail; DistanceToCollider(tail, a, b, out onCollider); }
                else ClosestPoints(head, tail, a, b, out s, out onSegment, out onCollider);
                var d = onSegment - onCollider;
                float distance = d.Length();
                if (distance >= r) continue;
                // Near the head a push swings the tail a long way; past a fifth of the segment it is the lever's.
                var normal = distance > 1e-6f ? d / distance : SafeNormalize(Vector3.Cross(b - a, tail - head), fallback);
                float clear = r - distance;
                // The segment stays on the side of a limb (a capsule) its head is on: a knee or a foot rising under
                // the cloth lifts it over, and cloth draped over a knee hangs down in front of the shin, where a push
                // to the nearest side would let it slip round beneath.
                DistanceToCollider(head, a, b, out var nearHead);
                var side = head - nearHead;
                var across = b - a;
                bool limb = across.LengthSquared() > 1e-10f;
                if (limb) side -= across * (Vector3.Dot(side, across) / across.LengthSquared());
                if (limb && side.LengthSquared() > 1e-10f && Vector3.Dot(side, d) < 0)
                {
                    normal = Vector3.Normalize(side);
                    clear = r - Vector3.Dot(d, normal);
                }
                // Cloth hangs round its centre and moves in its own plane through it: a limb pushes it out or lifts
                // it, never round to either side, where it would part from its neighbours across the limb.
                if (chain.Center != null)
                {
                    var up = chain.CentreUp;
                    var outward = onSegment - chain.CentreOrigin;
                    outward -= up * Vector3.Dot(outward, up);
                    if (outward.LengthSquared() > 1e-8f)
                    {
                        var round = Vector3.Normalize(Vector3.Cross(up, outward));
                        var planar = normal - round * Vector3.Dot(normal, round);
                        if (planar.LengthSquared() < 0.04f) planar = up;
                        planar = Vector3.Normalize(planar);
                        float along = MathF.Max(Vector3.Dot(planar, normal), 0.25f);
                        normal = planar;
                        clear /= along;
                    }
                }
                var before = SafeNormalize(tail - head, fallback);
                tail += normal * (clear / MathF.Max(s, 0.2f));
                // One push swings the segment at most a little: a shove that would throw it right round the limb
                // would land it on the far side, where the next push keeps it.
                tail = head + Cone(SafeNormalize(tail - head, fallback), before, MaxSwing) * length;
                moved = true;
            }
            if (!moved) break;
        }
        return tail;
    }

    private const int CollisionPasses = 3;
    private const float MaxSwing = 0.35f;

    private static float DistanceToCollider(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-10f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        closest = a + ab * t;
        return Vector3.Distance(p, closest);
    }

    /// <summary>The closest points of segments PQ and AB; <paramref name="s"/> is the first's fraction along PQ.</summary>
    private static void ClosestPoints(Vector3 p, Vector3 q, Vector3 a, Vector3 b, out float s, out Vector3 onFirst, out Vector3 onSecond)
    {
        Vector3 d1 = q - p, d2 = b - a, r = p - a;
        float e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r), l1 = Vector3.Dot(d1, d1);
        float t;
        if (l1 <= 1e-12f && e <= 1e-12f) { s = t = 0; }
        else if (l1 <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / l1, 0, 1); }
            else
            {
                float bb = Vector3.Dot(d1, d2), denom = l1 * e - bb * bb;
                s = denom > 1e-12f ? Math.Clamp((bb * f - c * e) / denom, 0, 1) : 0;
                t = (bb * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / l1, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((bb - c) / l1, 0, 1); }
            }
        }
        onFirst = p + d1 * s;
        onSecond = a + d2 * t;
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
        loose.Clear();
        sheets.Clear();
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
