using System.Globalization;
using Wintle.Game.Night;

namespace Wintle.Game.Menus;

/// <summary>The visitor's acting as the developer previews drive and read it.</summary>
public interface IPreviewActor
{
    int IdleCount { get; }
    int EmoteCount { get; }
    /// <summary>The label of the idle she plays now.</summary>
    string IdleLabel { get; }
    /// <summary>The label of the emote she plays (or played last).</summary>
    string EmoteLabel { get; }
    bool EmotePlaying { get; }
    /// <summary>0..1 through the emote that plays.</summary>
    float EmoteProgress { get; }
    void SelectIdle(int index);
    void PlayEmote(int index);
    void StopEmote();
    void SetContext(VisitorPatrol.Motion motion);
    void SetIntent(float low, float peek, bool looking);
    void Animate(float dt, float speed, float inspectionIntensity, bool speaking);
}

/// <summary>
/// The acting preview's slots: each idle clip, each emote, then a walk in place; which one is current, stepping with
/// wrap-around, and the caption the preview tools show (also the door showcase's). The captions are remade only when
/// what they say changes, so a frame with a preview open allocates nothing.
/// </summary>
public sealed class PreviewSlots
{
    public const string WalkLabel = "走路（原地）";
    public const string EndedSuffix = " · 已结束";
    public const string ShowcasePrefix = "门边查房 · ";

    private string caption = "";
    private int shownSlot = -1, shownCount = -1;
    private string? shownLabel;
    private readonly string?[] percentCaptions = new string?[101];
    private string? endedCaption;
    private string showcaseCaption = "";
    private string? shownPhase;

    public enum Kind { Idle, Emote, Walk }

    /// <summary>The current slot, 0..Count−1.</summary>
    public int Slot { get; private set; }

    public static int Count(IPreviewActor actor) => Math.Max(0, actor.IdleCount) + Math.Max(0, actor.EmoteCount) + 1;

    public static Kind KindOf(IPreviewActor actor, int slot)
    {
        int idles = Math.Max(0, actor.IdleCount);
        if (slot < idles) return Kind.Idle;
        return slot < idles + Math.Max(0, actor.EmoteCount) ? Kind.Emote : Kind.Walk;
    }

    /// <summary>The first emote's slot (the walk when she has none): where the preview opens.</summary>
    public static int FirstEmote(IPreviewActor actor) => Math.Max(0, actor.IdleCount);

    /// <summary>Goes to a slot (one below the first wraps to the last, one past the last to the first) and starts it.</summary>
    public void Select(IPreviewActor actor, int index)
    {
        int count = Count(actor);
        Slot = ((index % count) + count) % count;
        actor.StopEmote();
        switch (KindOf(actor, Slot))
        {
            case Kind.Idle:
                actor.SelectIdle(Slot);
                break;
            case Kind.Walk:
                actor.SelectIdle(0);
                break;
            default:
                actor.SelectIdle(0);
                actor.PlayEmote(Slot - Math.Max(0, actor.IdleCount));
                break;
        }
    }

    public bool Walking(IPreviewActor actor) => KindOf(actor, Slot) == Kind.Walk;

    /// <summary>"动作 4/6 · label", on an emote followed by its progress while it plays, or by " · 已结束".</summary>
    public string Caption(IPreviewActor actor)
    {
        int count = Count(actor);
        var kind = KindOf(actor, Slot);
        string label = kind switch
        {
            Kind.Idle => actor.IdleLabel,
            Kind.Emote => actor.EmoteLabel,
            _ => WalkLabel,
        };
        // A replay of the same slot says the same: its texts are kept.
        if (Slot != shownSlot || count != shownCount || label != shownLabel)
        {
            shownSlot = Slot;
            shownCount = count;
            shownLabel = label;
            caption = string.Format(CultureInfo.CurrentCulture, "动作 {0}/{1} · {2}", Slot + 1, count, label);
            Array.Clear(percentCaptions);
            endedCaption = null;
        }
        if (kind != Kind.Emote) return caption;
        if (!actor.EmotePlaying) return endedCaption ??= caption + EndedSuffix;
        // One text per whole percentage of this slot, kept: a replayed emote makes none again.
        int percent = WholePercent(actor.EmoteProgress);
        return percentCaptions[percent] ??= caption + "  " + percent.ToString(CultureInfo.CurrentCulture) + "%";
    }

    /// <summary>The door showcase's caption: "门边查房 · " and the phase of her motion.</summary>
    public string ShowcaseCaption(VisitorPatrol.Motion motion, bool atBedside)
    {
        string phase = Phase(motion, atBedside);
        if (ReferenceEquals(phase, shownPhase)) return showcaseCaption;
        shownPhase = phase;
        return showcaseCaption = ShowcasePrefix + phase;
    }

    public static string Phase(VisitorPatrol.Motion motion, bool atBedside) => motion switch
    {
        VisitorPatrol.Motion.Peek => "门边观察",
        VisitorPatrol.Motion.Watch when atBedside => "床边观察",
        VisitorPatrol.Motion.Rest => "离开后停留",
        VisitorPatrol.Motion.Close => "近看",
        VisitorPatrol.Motion.Leave or VisitorPatrol.Motion.Exit => "转身离开",
        _ => "脚步靠近",
    };

    private static int WholePercent(float progress) =>
        (int)Math.Round(Math.Clamp(float.IsFinite(progress) ? progress : 0f, 0f, 1f) * 100.0, MidpointRounding.ToEven);
}
