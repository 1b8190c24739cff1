using System.Numerics;
using Wintle.Game.Room;

namespace Wintle.Game.Caught;

/// <summary>Where she walks when she has caught the player: from wherever she stands, round the corridor and in to the bedside.</summary>
public static class FailureRoute
{
    public static readonly Vector3 Bedside = new(1.34f, 0f, -0.35f);

    /// <summary>The points to walk in order, ending at <see cref="Bedside"/>. Fills <paramref name="into"/> (cleared first).</summary>
    public static List<Vector3> Build(Vector3 start, List<Vector3>? into = null)
    {
        var route = into ?? new List<Vector3>(12);
        route.Clear();
        if (MathF.Abs(start.X) < 3.15f && start.Z > -4.1f && start.Z < RoomLayout.Front(4.05f))
        {
            route.Add(new Vector3(1.45f, 0f, start.Z));
            route.Add(Bedside);
            return route;
        }

        var ring = RoomLayout.Gallery;
        int n = ring.Count, a = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.Distance(start, ring[i]);
            if (d < best) { best = d; a = i; }
        }
        route.Add(ring[a]);
        if (a != 0)
        {
            float up = 0f, down = 0f;
            for (int i = a; i != 0; i = (i + 1) % n) up += Vector3.Distance(ring[i], ring[(i + 1) % n]);
            for (int i = a; i != 0; i--) down += Vector3.Distance(ring[i], ring[i - 1]);
            int step = up <= down ? 1 : -1;
            for (int i = a; i != 0;)
            {
                i = (i + step + n) % n;
                route.Add(ring[i]);
            }
        }
        route.Add(new Vector3(1.8f, 0f, RoomLayout.Front(4.6f)));
        route.Add(new Vector3(1.8f, 0f, RoomLayout.Front(3.35f)));
        route.Add(Bedside);
        return route;
    }
}
