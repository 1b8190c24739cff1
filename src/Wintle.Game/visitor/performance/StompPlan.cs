using Wintle.Engine.Mathematics;

namespace Wintle.Game.Visitor.Performance;

/// <summary>
/// The timetable of the four stamps of the first night's ending: when each stroke rises, hangs, drops, presses and
/// returns, how high and deep it goes, how hard it hits. Pure and constant; the performance and the sequence read it.
/// </summary>
public static class StompPlan
{
    public const int Count = 4;

    /// <summary>One stroke: its five phases in seconds, its lift and depth in metres, its strength 0..1 and foot turn in degrees.</summary>
    public readonly record struct Stroke(float Raise, float Hold, float Drop, float Press, float Recover, float Height, float Depth, float Strength, float FootYaw)
    {
        public float Duration => Raise + Hold + Drop + Press + Recover;

        /// <summary>When the foot lands, from the stroke's start.</summary>
        public float Contact => Raise + Hold + Drop;
    }

    private static readonly Stroke[] strokes =
    {
        new(0.42f, 0.07f, 0.18f, 0.18f, 0.34f, 0.30f, 0.027f, 0.35f, -9f),
        new(0.54f, 0.12f, 0.19f, 0.25f, 0.38f, 0.46f, 0.043f, 0.65f, 8f),
        new(0.30f, 0.04f, 0.13f, 0.16f, 0.32f, 0.37f, 0.034f, 0.48f, -4f),
        new(0.80f, 0.38f, 0.24f, 1.4333333f, 0f, 0.64f, 0.055f, 1.0f, 0f),
    };

    /// <summary>The stroke at <paramref name="index"/> clamped to 0..3.</summary>
    public static Stroke Get(int index) => strokes[Math.Clamp(index, 0, Count - 1)];

    /// <summary>Seconds from the plan's start to the contact of stroke <paramref name="index"/>.</summary>
    public static float ContactTime(int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        float t = 0;
        for (int i = 0; i < index; i++) t += strokes[i].Duration;
        return t + strokes[index].Contact;
    }

    /// <summary>The plan's length: the last contact plus the last press.</summary>
    public static float Duration => ContactTime(Count - 1) + strokes[Count - 1].Press;

    public static float Ease(float x) => SpaceMath.Ease(x);

    /// <summary>The stroke under way <paramref name="seconds"/> after the plan began, and how far into it.</summary>
    public static Sample At(float seconds)
    {
        int index = 0;
        float start = 0;
        while (index < Count - 1 && seconds >= start + strokes[index].Duration)
        {
            start += strokes[index].Duration;
            index++;
        }
        float t = seconds - start;
        return new Sample(index, float.IsNaN(t) ? 0 : Math.Clamp(t, 0, strokes[index].Duration));
    }

    /// <summary>A moment of the plan: a stroke and the seconds since it began, with what the pose reads from them.</summary>
    public readonly record struct Sample(int Index, float Time)
    {
        public Stroke Style => Get(Index);
        public bool Final => Index == Count - 1;

        /// <summary>Past its press and coming back to the stance (never on the final stroke).</summary>
        public bool Returning
        {
            get
            {
                var s = Style;
                return !Final && Time > s.Raise + s.Hold + s.Drop + s.Press;
            }
        }

        public float Return
        {
            get
            {
                var s = Style;
                return Returning ? Ease((Time - s.Contact - s.Press) / s.Recover) : 0;
            }
        }

        public float Blend => Ease(Time / 0.2f);

        /// <summary>The attack: rising to the contact, falling away over the press and the recovery.</summary>
        public float Drive
        {
            get
            {
                var s = Style;
                float c = s.Contact;
                return Time < c ? Ease(Time / c) : 1 - Ease((Time - c) / (s.Press + MathF.Max(s.Recover, 0.01f)));
            }
        }

        /// <summary>How far the foot has moved from its stance toward the landing point.</summary>
        public float Travel => Returning ? 1 - Return : Ease(Time / Style.Raise);

        /// <summary>The sole's height over the duvet under it, in metres: rests 18 mm in, lifts, stamps Depth in, comes back low.</summary>
        public float Height
        {
            get
            {
                var s = Style;
                float t = Time;
                if (t < s.Raise) return -0.018f + (s.Height + 0.018f) * Ease(t / s.Raise);
                if (t < s.Raise + s.Hold) return s.Height;
                if (t < s.Contact) return SpaceMath.LerpUnclamped(s.Height, -s.Depth, Ease((t - s.Raise - s.Hold) / s.Drop));
                if (!Returning) return -s.Depth;
                float r = Return;
                return 0.09f * MathF.Sin(MathF.PI * r) - SpaceMath.LerpUnclamped(s.Depth, 0.018f, r);
            }
        }

        /// <summary>The finishing-motion frame that poses her body.</summary>
        public float SourceFrame
        {
            get
            {
                var s = Style;
                float t = Time;
                if (t < s.Raise) return 181 + 14 * Ease(t / s.Raise);
                if (t < s.Raise + s.Hold) return 195 + 11 * SpaceMath.Clamp01((t - s.Raise) / s.Hold);
                if (t < s.Contact) return 206 + 8 * Ease((t - s.Raise - s.Hold) / s.Drop);
                if (Final) return 214 + 43 * SpaceMath.Clamp01((t - s.Contact) / s.Press);
                return Returning ? 214 - 34 * Return : 214;
            }
        }
    }
}
