using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Menus;
using Wintle.Game.Night;
using Wintle.Game.Visitor;

namespace Wintle.Game.Director;

/// <summary>
/// The developer previews, in a night the director begins for them: her acting clip by clip, one door visit, and the
/// duvet with her away; development builds only. It keeps which preview runs, the acting preview's slot and the tools'
/// panel, and steps the preview in place of the night's rules; the director's world step asks it, and a night's begin
/// or the title's return ends it.
/// </summary>
public sealed class NightPreviews
{
    private static readonly Vector3 PreviewSpot = new(1.3f, 0, -0.35f);
    private static readonly Vector3 PillowPoint = new(0, 0, -2.6f);

    private readonly NativeNight night;
    private readonly PreviewSlots previewSlots = new();
    private DisplayNode actingTools = null!, actingLabel = null!, showcaseLabel = null!;

    public NightPreviews(NativeNight night) => this.night = night;

    /// <summary>A preview runs (any of the three).</summary>
    public bool Runs { get; private set; }
    /// <summary>The door visit runs.</summary>
    public bool Showcase { get; private set; }
    /// <summary>The duvet alone runs.</summary>
    public bool Bedding { get; private set; }

    public bool ShowcaseRuns => Runs && Showcase;
    public bool BeddingPreviewRuns => Runs && Bedding;
    /// <summary>The acting preview's slot, 0..<see cref="PreviewCount"/>−1.</summary>
    public int PreviewAction => previewSlots.Slot;
    public int PreviewCount => PreviewSlots.Count(PreviewActor);
    public bool PreviewToolsShown => actingTools.ActiveInHierarchy;

    /// <summary>The caption of the preview tools.</summary>
    public string PreviewLabel => Showcase && night.Patrol is { } patrol
        ? previewSlots.ShowcaseCaption(patrol.Current, patrol.AtBedside)
        : previewSlots.Caption(PreviewActor);

    private IPreviewActor PreviewActor => night.Visitor?.Acting ?? NoActor.Instance;

    /// <summary>Nothing runs any more (a night begins, the title comes back, a caught sequence starts).</summary>
    public void End() => Runs = Showcase = Bedding = false;

    /// <summary>The tools' panel on the in-night display, hidden.</summary>
    public void BuildTools(DisplayBuilder ui, DisplayNode layer)
    {
        actingTools = ui.Panel(layer, "Animation preview", new(0.5f, 1), new(0, -80), new(478, 114), new Engine.Rendering.Color(0.05f, 0.06f, 0.08f, 0.95f));
        actingLabel = ui.Label(actingTools, "动作预览", new(0.5f, 1), new(0, -25), new(454, 34), 18);
        var bottom = new Vector2(0.5f, 0);
        ui.Button(actingTools, "上一项", bottom, new(-188, 31), new(80, 46), 17, () => SelectPreview(previewSlots.Slot - 1));
        ui.Button(actingTools, "重播", bottom, new(-100, 31), new(80, 46), 17, () => SelectPreview(previewSlots.Slot));
        ui.Button(actingTools, "下一项", bottom, new(-12, 31), new(80, 46), 17, () => SelectPreview(previewSlots.Slot + 1));
        showcaseLabel = ui.Button(actingTools, "查房演示", bottom, new(137, 31), new(194, 46), 17, DoorShowcase).Label!;
        actingTools.SetActive(false);
    }

    /// <summary>The acting preview: she stands by the open door and plays her clips; it opens on her first emote.</summary>
    public void Preview()
    {
        // Nothing may be marked as running when the night refuses to begin.
        if (!night.Ready) return;
        night.BeginNight(false, null);
        Showcase = false;
        Runs = true;
        var room = night.Room!;
        room.Visitor.Position = PreviewSpot;
        room.Visitor.Rotation = SpaceMath.LookRotation(Vector3.Normalize(PillowPoint - PreviewSpot));
        PreviewActor.SetContext(VisitorPatrol.Motion.Rest);
        PreviewActor.SelectIdle(0);
        room.Door.LocalRotation = SpaceMath.Euler(0, 105, 0);
        night.Player.SetRoomView(30, -4, false);
        SelectPreview(PreviewSlots.FirstEmote(PreviewActor));
    }

    /// <summary>The preview tools' previous, replay and next: one below the first wraps to the last and back.</summary>
    public void SelectPreview(int index)
    {
        if (!Runs) return;
        if (Showcase)
        {
            Preview();
            return;
        }
        previewSlots.Select(PreviewActor, index);
    }

    /// <summary>One complete door visit; pressed while it runs, back to the acting preview.</summary>
    public void DoorShowcase()
    {
        if (!night.Ready) return;
        if (Runs && Showcase)
        {
            Preview();
            return;
        }
        night.BeginNight(false, null);
        Showcase = true;
        Runs = true;
        night.Patrol!.StartDoorShowcase(night.State.Options);
        night.Player.SetRoomView(15, -2, false);
    }

    /// <summary>The duvet alone: she is away and the view looks down at the bed.</summary>
    public void BeddingPreview()
    {
        if (!night.Ready) return;
        night.BeginNight(false, null);
        Bedding = true;
        Runs = true;
        night.Room!.Visitor.SetActive(false);
        night.Player.SetRoomView(0, 25, true);
    }

    /// <summary>Before the world step: the tools show during the acting preview and the showcase, with their caption.</summary>
    public void RefreshTools()
    {
        bool shown = Runs && !Bedding;
        actingTools.SetActive(shown);
        if (!shown) return;
        actingLabel.Text = PreviewLabel;
        showcaseLabel.Text = Showcase ? "返回动作" : "查房演示";
    }

    /// <summary>One world step of the preview that runs in place of the night's rules.</summary>
    public void Step(float dt)
    {
        var state = night.State;
        if (Showcase)
        {
            var patrol = night.Patrol!;
            patrol.Tick(dt, state);
            night.Effects!.TickWarningLight(patrol, true, dt);
            night.Sound!.Tick(dt, state, patrol, night.Room!.Visitor.Position);
        }
        else if (Bedding)
        {
            state.Tick(dt, false, false);
        }
        else
        {
            var actor = PreviewActor;
            actor.SetIntent(0, 0, true);
            actor.Animate(dt, previewSlots.Walking(actor) ? 0.72f : 0f, 0.2f, false);
        }
    }

    /// <summary>A visitor without acting (the stand-in): only the walk in place.</summary>
    private sealed class NoActor : IPreviewActor
    {
        public static readonly NoActor Instance = new();
        public int IdleCount => 0;
        public int EmoteCount => 0;
        public string IdleLabel => VavEzazuvi.BaseIdleLabel;
        public string EmoteLabel => "";
        public bool EmotePlaying => false;
        public float EmoteProgress => 0;
        public void SelectIdle(int index) { }
        public void PlayEmote(int index) { }
        public void StopEmote() { }
        public void SetContext(VisitorPatrol.Motion motion) { }
        public void SetIntent(float low, float peek, bool looking) { }
        public void Animate(float dt, float speed, float inspectionIntensity, bool speaking) { }
    }
}
