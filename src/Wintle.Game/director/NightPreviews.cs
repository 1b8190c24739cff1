using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Menus;
using Wintle.Game.Night;
using Wintle.Game.Visitor;

namespace Wintle.Game.Director;

// The developer previews: her acting clip by clip, one door visit, and the duvet with her away. Development builds only.
public sealed partial class NativeNight
{
    private static readonly Vector3 PreviewSpot = new(1.3f, 0, -0.35f);
    private static readonly Vector3 PillowPoint = new(0, 0, -2.6f);
    private readonly PreviewSlots previewSlots = new();
    private bool previewPatrol;
    private DisplayNode actingTools = null!, actingLabel = null!, showcaseLabel = null!;

    public bool PreviewRuns => preview;
    public bool ShowcaseRuns => preview && previewPatrol;
    public bool BeddingPreviewRuns => preview && beddingPreview;
    /// <summary>The acting preview's slot, 0..<see cref="PreviewCount"/>−1.</summary>
    public int PreviewAction => previewSlots.Slot;
    public int PreviewCount => PreviewSlots.Count(PreviewActor);
    public bool PreviewToolsShown => actingTools.ActiveInHierarchy;

    /// <summary>The caption of the preview tools.</summary>
    public string PreviewLabel => previewPatrol && patrol != null
        ? previewSlots.ShowcaseCaption(patrol.Current, patrol.AtBedside)
        : previewSlots.Caption(PreviewActor);

    private IPreviewActor PreviewActor => visitor?.Acting ?? NoActor.Instance;

    private void BuildPreviewTools()
    {
        actingTools = ui.Panel(displayView.Layer, "Animation preview", new(0.5f, 1), new(0, -80), new(478, 114), new Engine.Rendering.Color(0.05f, 0.06f, 0.08f, 0.95f));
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
        if (!ready) return;
        BeginNight(false, null);
        previewPatrol = false;
        preview = true;
        Room!.Visitor.Position = PreviewSpot;
        Room.Visitor.Rotation = SpaceMath.LookRotation(Vector3.Normalize(PillowPoint - PreviewSpot));
        PreviewActor.SetContext(VisitorPatrol.Motion.Rest);
        PreviewActor.SelectIdle(0);
        Room.Door.LocalRotation = SpaceMath.Euler(0, 105, 0);
        player.SetRoomView(30, -4, false);
        SelectPreview(PreviewSlots.FirstEmote(PreviewActor));
    }

    /// <summary>The preview tools' previous, replay and next: one below the first wraps to the last and back.</summary>
    public void SelectPreview(int index)
    {
        if (!preview) return;
        if (previewPatrol)
        {
            Preview();
            return;
        }
        previewSlots.Select(PreviewActor, index);
    }

    /// <summary>One complete door visit; pressed while it runs, back to the acting preview.</summary>
    public void DoorShowcase()
    {
        if (!ready) return;
        if (preview && previewPatrol)
        {
            Preview();
            return;
        }
        BeginNight(false, null);
        previewPatrol = true;
        preview = true;
        patrol!.StartDoorShowcase(State.Options);
        player.SetRoomView(15, -2, false);
    }

    /// <summary>The duvet alone: she is away and the view looks down at the bed.</summary>
    public void BeddingPreview()
    {
        if (!ready) return;
        BeginNight(false, null);
        beddingPreview = true;
        preview = true;
        Room!.Visitor.SetActive(false);
        player.SetRoomView(0, 25, true);
    }

    /// <summary>Before the world step: the tools show during the acting preview and the showcase, with their caption.</summary>
    private void RefreshPreviewTools()
    {
        bool shown = preview && !beddingPreview;
        actingTools.SetActive(shown);
        if (!shown) return;
        actingLabel.Text = PreviewLabel;
        showcaseLabel.Text = previewPatrol ? "返回动作" : "查房演示";
    }

    /// <summary>One world step of the preview that runs in place of the night's rules.</summary>
    private void StepPreview(float dt)
    {
        if (previewPatrol)
        {
            patrol!.Tick(dt, State);
            effects!.TickWarningLight(patrol, true, dt);
            sound!.Tick(dt, State, patrol, Room!.Visitor.Position);
        }
        else if (beddingPreview)
        {
            State.Tick(dt, false, false);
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
