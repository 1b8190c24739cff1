using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wintle.Game.Caught;

/// <summary>
/// The player's dragged body as stored in "Player/DragBody": bind-pose vertices relative to the pelvis at the
/// origin, the eight joints, the triangles and four skin weights per vertex. <see cref="TryRead"/> is the one
/// validator, used by the game at start-up and by the forge's own check, and refuses anything it could not skin.
/// </summary>
public sealed class DragBodyData
{
    public const int JointCount = 8;
    public const int MaxBytes = 16 * 1024 * 1024;

    public sealed class Point
    {
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
        public Vector3 ToVector() => new(x, y, z);
        public static Point Of(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };
    }

    public sealed class Weight
    {
        public int[] indices { get; set; } = Array.Empty<int>();
        public float[] weights { get; set; } = Array.Empty<float>();
    }

    public Point[] vertices { get; set; } = Array.Empty<Point>();
    public Point[] joints { get; set; } = Array.Empty<Point>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    public Weight[] weights { get; set; } = Array.Empty<Weight>();

    private static readonly JsonSerializerOptions Options = new()
    {
        MaxDepth = 8,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads and checks the text; on refusal <paramref name="fault"/> names what is wrong.</summary>
    public static bool TryRead(string? text, out DragBodyData data, out string fault)
    {
        data = null!;
        if (string.IsNullOrWhiteSpace(text)) { fault = "empty"; return false; }
        if (text.Length > MaxBytes) { fault = "larger than " + MaxBytes + " characters"; return false; }
        DragBodyData? read;
        try { read = JsonSerializer.Deserialize<DragBodyData>(text, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            fault = "not readable: " + e.Message;
            return false;
        }
        if (read == null) { fault = "no body"; return false; }
        fault = read.Fault() ?? "";
        if (fault.Length > 0) return false;
        data = read;
        return true;
    }

    /// <summary>What keeps this body from being skinned, or null when it is sound.</summary>
    public string? Fault()
    {
        if (joints is not { Length: JointCount }) return "needs exactly " + JointCount + " joints";
        if (vertices is not { Length: > 0 }) return "has no vertices";
        if (weights is null || weights.Length != vertices.Length) return "needs one weight entry per vertex";
        if (triangles is not { Length: > 0 } || triangles.Length % 3 != 0) return "triangle indices are not a multiple of three";
        foreach (var p in joints) if (!Finite(p)) return "a joint is not a finite point";
        foreach (var p in vertices) if (!Finite(p)) return "a vertex is not a finite point";
        foreach (int i in triangles) if (i < 0 || i >= vertices.Length) return "a triangle index lies outside the vertices";
        foreach (var w in weights)
        {
            if (w?.indices is not { Length: 4 } || w.weights is not { Length: 4 }) return "a weight entry needs four indices and four weights";
            foreach (int b in w.indices) if (b < 0 || b >= JointCount) return "a weight names a joint outside 0..7";
            foreach (float f in w.weights) if (!float.IsFinite(f)) return "a weight is not finite";
        }
        return null;
    }

    private static bool Finite(Point? p) => p != null && float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z);
}
