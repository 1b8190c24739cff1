using System.Numerics;

namespace Wintle.Forge.Visitor;

/// <summary>
/// Her hair: long, dark and parted in the middle. An opaque cap over the skull, its strands combed away from the
/// parting, then layers of cards (ribbons with a strand texture whose edges fade out) that start at the crown, follow
/// the skull, and fall down her back or, at the sides, past her cheeks and over her collarbones; last, short cards
/// lie over the top, each leaving the parting and combed down one side. Cards ride the hair chains; inner layers come
/// first in the index order so the outer ones blend over them.
/// </summary>
internal sealed partial class ZidBody
{
    private const float CapLift = 0.009f;

    private static readonly (float Y, float Rx, float Rz)[] LockRows =
    {
        (1.10f, 0.145f, 0f), (1.20f, 0.150f, 0f), (1.30f, 0.160f, 0f), (1.38f, 0.118f, 0f), (1.45f, 0.102f, 0f), (1.54f, 0.094f, 0f),
    };

    /// <summary>How far a front lock's chain hangs from the body's axis at a height: past the cheek, over the shoulder, down the chest.</summary>
    public static float LockRadius(float y) => Profile(LockRows, y).X;

    /// <summary>Lowest height (relative) the cap reaches at an angle around: a parting line in front, the nape behind.</summary>
    private static float Hairline(float around)
    {
        float a = MathF.Abs(around);
        if (a < 1.15f) return Lerp(0.060f, -0.035f, SmoothStep(a / 1.15f));
        return Lerp(-0.035f, -0.070f, SmoothStep((a - 1.15f) / 1.2f));
    }

    /// <summary>A point on the cap: just over the skull, lifted a little more toward the crown.</summary>
    private static Vector3 CapPoint(float around, float y, float lift)
    {
        var p = Skull(around, y);
        var n = Vector3.Normalize(p * new Vector3(1, 0.8f, 1) + new Vector3(0, 0.01f, 0));
        return HeadCentre + p + n * (lift + 0.004f * SmoothStep((y + 0.02f) / 0.1f));
    }

    private void BuildHair()
    {
        var cap = HairMesh.Part(HairCap);
        var head = Influence.One(B("Head"));
        int rows = 20;
        var columns = Enumerable.Range(0, 57).Select(i => i / 56f).ToArray();
        var rowAt = Enumerable.Range(0, rows + 1).Select(i => i / (float)rows).ToArray();
        HairMesh.Grid(cap, rowAt, columns, true, (v, u) =>
        {
            float a = Around(u);
            float y = Lerp(Crown + 0.002f, Hairline(a), v);
            return CapPoint(a, y, CapLift);
        }, _ => head, HeadCentre, uv: (_, _, p) => CapUV(p));

        var cards = HairMesh.Part(HairMaterial);
        cards.OwnNormals = true;
        var random = new Random(1207);
        // Inner layers first: the outer ones draw over them.
        for (int layer = 0; layer < 3; layer++)
        {
            int back = layer == 2 ? 18 : 24;
            for (int i = 0; i < back; i++)
            {
                float t = (i + 0.5f + (float)(random.NextDouble() - 0.5) * 0.6f) / back;
                float a = Lerp(1.25f, MathF.Tau - 1.25f, t);
                if (a > MathF.PI) a -= MathF.Tau;
                float length = Lerp(1.0f, 0.80f, layer / 2f) * Lerp(0.92f, 1.0f, (float)random.NextDouble());
                Card(cards, a, layer, length, false, random);
            }
            int sides = layer == 2 ? 4 : 6;
            foreach (float side in new[] { -1f, 1f })
                for (int i = 0; i < sides; i++)
                {
                    float a = side * Lerp(0.40f, 1.15f, (i + 0.5f) / sides);
                    float length = Lerp(1.0f, 0.75f, layer / 2f) * Lerp(0.85f, 1.0f, (float)random.NextDouble());
                    Card(cards, a, layer, length, true, random);
                }
        }
        // Over the top, outermost: the parting, from the hairline over the crown.
        const int along = 12;
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < along; i++)
            {
                float t = (i + 0.5f + (float)(random.NextDouble() - 0.5) * 0.5f) / along;
                PartingCard(cards, Lerp(PartingFront, PartingBack, t), side, random);
            }
    }

    /// <summary>Where the parting runs, as angles over the head from straight up (toward her front positive): from
    /// the hairline over the forehead back to the crown.</summary>
    private const float PartingFront = 0.86f, PartingBack = -0.62f;

    /// <summary>The direction from the head's centre at <paramref name="along"/> the parting, turned <paramref name="away"/>
    /// from it toward one side (radians; π/2 points straight out to that side).</summary>
    private static Vector3 FromParting(float along, float away, float side) =>
        new(side * MathF.Sin(away), MathF.Cos(away) * MathF.Cos(along), MathF.Cos(away) * MathF.Sin(along));

    /// <summary>The cap's texture coordinates: u along the parting's line over the head, v down from the parting to the ear.</summary>
    internal static Vector2 CapUV(Vector3 world)
    {
        var d = Vector3.Normalize(world - HeadCentre);
        float along = MathF.Atan2(d.Z, d.Y), away = MathF.Asin(Math.Clamp(MathF.Abs(d.X), 0, 1));
        return new Vector2((along + MathF.PI) / MathF.Tau, 1 - away / (MathF.PI / 2));
    }

    /// <summary>A point on the skull in a direction from the head's centre, lifted off it by <paramref name="lift"/>.</summary>
    private static Vector3 CapToward(Vector3 direction, float lift)
    {
        float around = MathF.Atan2(direction.X, direction.Z);
        float y = direction.Y * (direction.Y >= 0 ? Crown : ChinBottom);
        return CapPoint(around, y, lift);
    }

    /// <summary>A short card that leaves the parting at <paramref name="along"/> and lies down over one side of the skull.</summary>
    private void PartingCard(CharacterPart part, float along, float side, Random random)
    {
        const int segments = 10;
        float width = 0.026f * Lerp(0.85f, 1.15f, (float)random.NextDouble());
        float reach = Lerp(1.05f, 1.30f, (float)random.NextDouble());
        // Behind the crown the hair falls back more than aside.
        float back = SmoothStep(-along / 0.6f) * 0.35f;
        var head = Influence.One(B("Head"));
        int first = part.Positions.Count;
        for (int k = 0; k <= segments; k++)
        {
            float s = k / (float)segments;
            float away = Lerp(0.03f, reach, s);
            float a = along - back * s;
            // The roots stand a little off the scalp at the parting, the strands then lie closer and fuller.
            float lift = CapLift + 0.0025f + 0.006f * MathF.Sin(MathF.PI * MathF.Min(1, s * 1.4f)) * (1 - 0.4f * s);
            var spine = CapToward(FromParting(a, away, side), lift);
            var ahead = CapToward(FromParting(a - back * 0.02f, away + 0.02f, side), lift) - spine;
            var outward = Vector3.Normalize(spine - HeadCentre);
            var across = Vector3.Normalize(Vector3.Cross(outward, ahead));
            float w = width * (0.7f + 0.3f * SmoothStep(s * 4)) * (1 - 0.35f * SmoothStep((s - 0.6f) / 0.4f));
            for (int c = 0; c < 3; c++)
            {
                float cu = c / 2f;
                var p = spine + across * (cu - 0.5f) * w - outward * 0.0015f * (1 - 4 * (cu - 0.5f) * (cu - 0.5f));
                // The texture's root stretch (and the sheen painted along it) stays off these short cards: from the
                // top it lined the parting with a pale band.
                int v = CharacterMesh.Vertex(part, p, new Vector2(cu, 1 - Lerp(0.3f, 1, s)), head);
                part.Normals[v] = outward;
            }
        }
        for (int k = 0; k < segments; k++)
            for (int c = 0; c < 2; c++)
            {
                int a = first + 3 * k + c, b = a + 1, d = a + 3, e = a + 4;
                part.Triangles.AddRange(side < 0 ? new[] { a, b, e, a, e, d } : new[] { a, e, b, a, d, e });
            }
    }

    /// <summary>
    /// One card from the parting: its spine follows the cap at angle <paramref name="rootAround"/>, sweeping out to the
    /// side in front, then falls; <paramref name="front"/> cards fall ahead of the shoulder, the others down the back.
    /// </summary>
    private void Card(CharacterPart part, float rootAround, int layer, float length, bool front, Random random)
    {
        const int segments = 14;
        float side = MathF.Sign(rootAround == 0 ? 1 : rootAround);
        float lift = CapLift + 0.003f + 0.0035f * layer;
        float width = (front ? 0.026f : 0.036f) * Lerp(0.85f, 1.15f, (float)random.NextDouble());
        float wave = (float)random.NextDouble() * MathF.Tau;
        // Where the spine leaves the skull: above the shoulder behind, beside the jaw in front.
        float leave = front ? -0.060f : -0.055f;
        float bottom = front ? Lerp(1.28f, 1.10f, length) : Lerp(1.30f, 0.98f, length);
        float target = side * Lerp(1.02f, 1.40f, (MathF.Abs(rootAround) - 0.40f) / 0.75f);
        var spine = new Vector3[segments + 1];
        var outward = new Vector3[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float s = k / (float)segments;
            // The first stretch runs over the skull from the crown to where it leaves; the rest hangs.
            float onHead = 0.42f;
            Vector3 p;
            if (s <= onHead)
            {
                float f = s / onHead;
                float y = Lerp(Crown - 0.014f, leave, f);
                float a = front ? rootAround + (target - rootAround) * SmoothStep(f) : rootAround;
                if (!front && MathF.Abs(rootAround) < 1.6f) a = rootAround + side * 0.35f * SmoothStep(f);
                p = CapPoint(a, y, lift);
            }
            else
            {
                float f = (s - onHead) / (1 - onHead);
                float yTop = HeadCentre.Y + leave;
                float y = Lerp(yTop, bottom, f);
                float a = front ? target : rootAround + (MathF.Abs(rootAround) < 1.6f ? side * 0.35f : 0);
                var from = CapPoint(a, leave, lift);
                var dir = Vector3.Normalize(new Vector3(from.X, 0, from.Z - HeadCentre.Z));
                p = new Vector3(from.X, y, from.Z);
                if (front)
                {
                    // Over the collarbone and down the front of the shoulder.
                    var torso = TorsoPoint(Math.Clamp(y, 0.8f, 1.34f), MathF.Atan2(p.X, p.Z));
                    float clear = 0.012f + 0.006f * layer;
                    var r = new Vector2(p.X, p.Z);
                    var need = new Vector2(torso.X, torso.Z) * (1 + clear / MathF.Max(0.05f, new Vector2(torso.X, torso.Z).Length()));
                    if (r.Length() < need.Length()) { p.X = need.X; p.Z = need.Y; }
                    p.X = Lerp(p.X, side * MathF.Max(MathF.Abs(p.X), 0.11f), SmoothStep(f * 2));
                    p.Z += 0.01f * SmoothStep(f * 3);
                }
                else
                {
                    // Behind the shoulders, spreading a little over the shoulder blades.
                    float spread = 1 + 0.35f * SmoothStep(f * 2.2f);
                    p.X *= spread;
                    var torso = TorsoPoint(Math.Clamp(y, 0.8f, 1.34f), MathF.PI);
                    float behind = torso.Z - 0.016f - 0.006f * layer;
                    p.Z = MathF.Min(p.Z, behind + 0.02f * (1 - SmoothStep(f * 3)));
                    p.Z = MathF.Min(p.Z, behind);
                    p.Z -= 0.006f * MathF.Pow(MathF.Abs(p.X) / 0.12f, 2);
                }
                p += dir * 0.004f * MathF.Sin(f * 7 + wave);
            }
            spine[k] = p;
            var axis = new Vector3(0, p.Y, HeadCentre.Z);
            var o = p - axis;
            if (s <= onHead) o = p - (HeadCentre + new Vector3(0, -0.02f, 0));
            outward[k] = Vector3.Normalize(o);
        }
        var chain = HairChainFor(rootAround, front);
        for (int k = 0; k <= segments; k++)
        {
            float s = k / (float)segments;
            var along = spine[Math.Min(segments, k + 1)] - spine[Math.Max(0, k - 1)];
            var across = Vector3.Normalize(Vector3.Cross(outward[k], along));
            float w = width * (0.55f + 0.45f * SmoothStep(s * 5)) * (1 - 0.45f * SmoothStep((s - 0.6f) / 0.4f));
            for (int c = 0; c < 3; c++)
            {
                float cu = c / 2f;
                // A slight curl across the card, so it reads as a lock and not a strip.
                var p = spine[k] + across * (cu - 0.5f) * w - outward[k] * 0.0025f * (1 - 4 * (cu - 0.5f) * (cu - 0.5f));
                int v = CharacterMesh.Vertex(part, p, new Vector2(cu, 1 - s), chain(p));
                part.Normals[v] = outward[k];
            }
        }
        int first = part.Positions.Count - 3 * (segments + 1);
        for (int k = 0; k < segments; k++)
            for (int c = 0; c < 2; c++)
            {
                int a = first + 3 * k + c, b = a + 1, d = a + 3, e = a + 4;
                part.Triangles.AddRange(new[] { a, b, e, a, e, d });
            }
    }

    /// <summary>The weights of a card's points: the head above, then the hair chain (or two) nearest its angle.</summary>
    private Func<Vector3, Influence> HairChainFor(float around, bool front)
    {
        var head = B("Head");
        if (front)
        {
            int k = around < 0 ? 0 : 1;
            var chain = new[] { head, skeleton.Side[k, 0], skeleton.Side[k, 1], skeleton.Side[k, 2] };
            var h = ZidSkeleton.SideHeights;
            return p => Influence.Of(Chain(-p.Y, chain, new[] { -h[0], -h[1], -h[2] }, 0.04f));
        }
        float a = around < 0 ? around + MathF.Tau : around;
        // Chains spread over the back; beyond the outermost, the outermost.
        float m = (a / MathF.PI - 0.70f) / 0.60f * (ZidSkeleton.HairChains - 1);
        m = Math.Clamp(m, 0, ZidSkeleton.HairChains - 1);
        int m0 = (int)MathF.Floor(m), m1 = Math.Min(ZidSkeleton.HairChains - 1, m0 + 1);
        float f = m - m0;
        var hh = ZidSkeleton.HairHeights;
        var c0 = new[] { head, skeleton.Hair[m0, 0], skeleton.Hair[m0, 1], skeleton.Hair[m0, 2] };
        var c1 = new[] { head, skeleton.Hair[m1, 0], skeleton.Hair[m1, 1], skeleton.Hair[m1, 2] };
        float[] bounds = { -hh[0], -hh[1], -hh[2] };
        return p =>
        {
            var items = new List<(int, float)>(Scale(Chain(-p.Y, c0, bounds, 0.05f), 1 - f));
            items.AddRange(Scale(Chain(-p.Y, c1, bounds, 0.05f), f));
            return Influence.Of(items.ToArray());
        };
    }
}
