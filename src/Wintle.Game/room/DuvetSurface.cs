using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Visitor;

namespace Wintle.Game.Room;

/// <summary>
/// The padded duvet over the player: a closed two-layer shell over a 44 × 68 grid with a piping tube on its rim.
/// In its late update it lifts over the face with the cover, breathes with the night's clock and takes dents under the
/// visitor's feet through a damped spring, at most once a frame and 30 times a second. It does not decide the cover.
/// </summary>
public sealed partial class DuvetSurface : Component
{
    public const int Columns = 44;
    public const int Rows = 68;
    public const float Width = 2.28f;
    public const float Length = 2.6f;
    public const int LayerVertices = (Columns + 1) * (Rows + 1);
    public const int RimLength = 2 * (Columns + Rows);
    public const string ObjectName = "Padded duvet · continuous cover";
    public const string PipingName = "Rounded sewn piping";

    private const float StepInterval = 1f / 30f;
    private const float MaxStep = 0.05f;

    private Mesh? shell;
    private Mesh? piping;
    private Vector3[] rest = Array.Empty<Vector3>();
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] pipeVertices = Array.Empty<Vector3>();
    private Vector2[] coordinates = Array.Empty<Vector2>();
    private readonly int[] border = new int[RimLength];
    private IVisitorBody? actor;
    private float cover;
    private float clock;
    private float lift;
    private bool frozen;
    private float pending;
    private readonly float[] liftWeights = new float[LayerVertices];
    private readonly float[] breathWeights = new float[LayerVertices];
    private readonly Vector3[] contact = new Vector3[2];
    private readonly float[] depth = new float[2];
    private readonly float[] velocity = new float[2];

    /// <summary>Creates the duvet object under the room root and builds its shell and piping.</summary>
    public static DuvetSurface Create(Node parent, Material cotton, Material edging)
    {
        var node = new Node(ObjectName, null, parent.Scene);
        node.SetParent(parent, false);
        node.LocalPosition = new Vector3(0, 0, -1.95f);
        node.Layer = Layers.Room;
        var duvet = node.AddComponent<DuvetSurface>();
        duvet.Build(cotton, edging);
        return duvet;
    }

    /// <summary>The shell mesh, or none before it is built or prepared.</summary>
    public Mesh? Shell => shell;
    public Mesh? Piping => piping;
    public float Cover => cover;
    public float Lift => lift;
    public bool Frozen => frozen;
    public float Pending => pending;
    public IVisitorBody? Actor => actor;

    /// <summary>Current positions, duvet space (top layer first, then the bottom layer).</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<Vector3> RestVertices => rest;
    public ReadOnlySpan<Vector3> PipeVertices => pipeVertices;
    public ReadOnlySpan<int> Border => border;
    public float Depth(int foot) => depth[foot];
    public float Velocity(int foot) => velocity[foot];
    public Vector3 Contact(int foot) => contact[foot];

    /// <summary>The night's concealment, clock and pause, every frame.</summary>
    public void SetState(float concealment, float seconds, bool paused)
    {
        frozen = paused;
        clock = seconds;
        cover = lift = Clamp01(concealment);
    }

    /// <summary>Back to the rest shape at the start of a night.</summary>
    public void ResetState()
    {
        if (shell == null) PrepareFromExisting();
        pending = cover = clock = lift = 0;
        frozen = false;
        for (int f = 0; f < 2; f++) { depth[f] = 0; velocity[f] = 0; contact[f] = Vector3.Zero; }
        if (shell != null) Step(0f);
    }

    /// <summary>A foot striking the bed: kicks the left foot's dent spring.</summary>
    public void ContactImpact(float strength) => velocity[0] += Clamp01(strength) * 0.48f;

    /// <summary>World y of the rest surface under (or over) a world point; ignores lift, breath and dents.</summary>
    public float SurfaceAt(Vector3 world)
    {
        Vector3 local = Node.InverseTransformPoint(world);
        local.Y = RestHeight(local.X, local.Z);
        return Node.TransformPoint(local).Y;
    }

    public void Bind(IVisitorBody? visitor) => actor = visitor;

    protected override void LateUpdate()
    {
        if (shell == null) PrepareFromExisting();
        if (frozen || shell == null)
        {
            pending = 0;
            return;
        }
        float frame = Time.UnscaledDeltaTime;
        if (!(frame > 0)) frame = 0;
        pending += MathF.Min(frame, MaxStep);
        if (pending < StepInterval) return;
        float dt = MathF.Min(pending, MaxStep);
        pending = 0;
        Step(dt);
    }

    protected override void OnDestroy()
    {
        shell?.Clear();
        piping?.Clear();
        shell = null;
        piping = null;
    }

    /// <summary>One simulation step of length dt; public so tests and the caught sequences' previews can drive it.</summary>
    internal void Step(float dt)
    {
        lift = cover;
        float k = MathF.Exp(-17f * dt);
        bool ready = actor is { Ready: true };
        for (int foot = 0; foot < 2; foot++)
        {
            float target = 0;
            if (ready)
            {
                Vector3 c = Node.InverseTransformPoint(actor!.FootSolePosition(foot == 0));
                contact[foot] = c;
                target = DentTarget(c);
            }
            velocity[foot] = k * (velocity[foot] + (target - depth[foot]) * 190f * dt);
            depth[foot] = Math.Clamp(depth[foot] + velocity[foot] * dt, 0f, 0.1f);
        }

        float b = MathF.Sin(1.65f * clock);
        int n = Math.Min(LayerVertices, rest.Length);
        bool twoLayers = rest.Length >= 2 * LayerVertices && vertices.Length >= 2 * LayerVertices;
        bool dentL = depth[0] > 1e-4f, dentR = depth[1] > 1e-4f;
        for (int i = 0; i < n; i++)
        {
            Vector3 r = rest[i];
            float dent = 0, rim = 0;
            if (dentL) Dent(r, contact[0], depth[0], ref dent, ref rim);
            if (dentR) Dent(r, contact[1], depth[1], ref dent, ref rim);
            float offset = lift * liftWeights[i] + b * breathWeights[i] + rim + dent;
            vertices[i] = new Vector3(r.X, r.Y + offset, r.Z);
            if (twoLayers)
            {
                Vector3 under = rest[i + LayerVertices];
                vertices[i + LayerVertices] = new Vector3(under.X, under.Y + offset, under.Z);
            }
        }

        shell!.MarkChanged();
        shell.RecalculateNormals();
        shell.RecalculateBounds();
        if (piping != null)
        {
            UpdatePiping();
            piping.MarkChanged();
            piping.RecalculateNormals();
            piping.RecalculateBounds();
        }
    }

    /// <summary>How deep a foot sole at duvet point c wants to press: nothing above the surface, too deep or off the bed.</summary>
    internal static float DentTarget(Vector3 c)
    {
        float h = c.Y - RestHeight(c.X, c.Z);
        if (MathF.Abs(c.X) < 0.98f && MathF.Abs(c.Z) < 1.5f && h > -0.16f && h <= 0f) return MathF.Min(-h, 0.085f);
        return 0f;
    }

    private static void Dent(Vector3 r, Vector3 at, float d, ref float dent, ref float rim)
    {
        float dx = (r.X - at.X) / 0.15f, dz = (r.Z - at.Z) / 0.24f;
        float q = dx * dx + dz * dz;
        dent = MathF.Min(dent, -d * MathF.Exp(-q));
        float ring = (MathF.Sqrt(q) - 1.65f) / 0.65f;
        rim = MathF.Max(rim, 0.16f * d * MathF.Exp(-ring * ring));
    }

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;
}
