using System.Numerics;
using Wintle.Game.Night;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Visitor;

/// <summary>
/// The parts that plug into her load and her step (acting graph, inspection overlay, garments, performances), and the
/// public members through which the patrol, the previews, the director and the caught sequences reach them.
/// </summary>
public sealed partial class VavEzazuvi
{
    /// <summary>The previews' idle label without an acting library.</summary>
    public const string BaseIdleLabel = "基础姿态";

    internal IVisitorActing Acting { get; }
    internal IInspectionOverlay Inspection { get; }
    internal IVisitorGarments Garments { get; }
    internal IVisitorPerformances Performances { get; }

    public VavEzazuvi()
    {
        Acting = new ActingPart(this);
        Inspection = new InspectionPart(this);
        Garments = new GarmentsPart(this);
        Performances = performer = new VisitorPerformances(this);
    }

    /// <summary>Clears the inspection and the planted feet, then forces an idle of the library (the previews).</summary>
    public void SelectIdle(int index)
    {
        Inspection.Clear();
        if (HasImportedIdle) Acting.ChooseIdle(Math.Max(0, index));
    }

    public void PlayEmote(int index)
    {
        if (index < 0 || !HasImportedIdle) return;
        Acting.PlayEmote(index);
    }

    public void StopEmote() => Acting.StopEmote();

    public float EmoteDuration(int index) => Acting.EmoteDuration(index);

    Menus.IPreviewActor? Director.INightVisitor.Acting => this;

    public int IdleCount => Acting.IdleCount;
    public int IdleIndex => Acting.IdleIndex;
    public string IdleLabel => Acting.IdleLabel;
    public int EmoteCount => Acting.EmoteCount;
    public bool EmotePlaying => Acting.EmotePlaying;
    public float EmoteProgress => Acting.EmoteProgress;
    public string EmoteLabel => Acting.EmoteLabel;

    /// <summary>Freezes or resumes her hair and skirt (paused, unfocused, on the title, a suspended caught sequence).</summary>
    public void SuspendSecondaryMotion(bool suspended) => Garments.Suspend(suspended);

    /// <summary>Back to ordinary acting after a performance: step state and inspection cleared, rest pose, springs and graph reset.</summary>
    public void ResetPerformance()
    {
        cycle = blend = tilt = crouch = lean = 0;
        watching = false;
        Inspection.Clear();
        if (!Ready || avatar == null) return;
        Performances.EndFinishing();
        avatar.Root.LocalPosition = basePosition;
        ApplyPose(0, 0);
        Garments.RequestReset();
        if (HasImportedIdle) Acting.Rewind();
    }

    protected override void OnEnable() => Garments.RequestReset();

    protected override void OnDestroy()
    {
        Acting.Release();
        Performances.Release();
        Garments.DisposeWhiteLeggings();
    }
}
