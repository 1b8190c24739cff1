using System.Numerics;
using Wintle.Engine.Scene;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Visitor;

/// <summary>
/// The caught-sequence performances as the sequence calls them: each poses her whole body for one step in place of
/// <see cref="Animate"/>; <see cref="ResetPerformance"/> returns her to ordinary acting.
/// </summary>
public sealed partial class VavEzazuvi
{
    private readonly VisitorPerformances performer;

    internal VisitorPerformances Performer => performer;

    /// <summary>Her bone transforms by humanoid id, null where the model lacks one.</summary>
    internal ReadOnlySpan<Node?> BoneNodes => bones;

    internal Node? Player => player;

    /// <summary>The player's eye point while the failure look runs, else the eyes transform's position.</summary>
    public Vector3 FailureEye => performer.FailureEye;

    /// <summary>Where the final stamp lands, in world space (measured by <see cref="PrepareFinishing"/>).</summary>
    public Vector3 StompLandingPositionWorld => performer.StompLandingPositionWorld;

    public void BeginFailureLook(Vector3 pillowEye) => performer.BeginFailureLook(pillowEye);
    public void RememberBedEntry() => performer.RememberBedEntry();
    public void PerformBedEntry(float seconds) => performer.PerformBedEntry(seconds);
    public void PerformSeatedRestraint(float settle, float push, DuvetSurface? bedding, float seconds) => performer.PerformSeatedRestraint(settle, push, bedding, seconds);
    public void PrepareFinishing(DuvetSurface? bedding) => performer.PrepareFinishing(bedding);
    public void PerformFinishing(float frame, float blend, DuvetSurface? bedding) => performer.PerformFinishing(frame, blend, bedding);
    public void PerformStomp(StompPlan.Sample sample, DuvetSurface? bedding) => performer.PerformStomp(sample, bedding);
    public void BeginDragPose() => performer.BeginDragPose();
    public void PerformDrag(float seconds, Vector3 leftAnkle, Vector3 rightAnkle, Vector3 eye) => performer.PerformDrag(seconds, leftAnkle, rightAnkle, eye);

    /// <summary>Stops or replays the acting graph: while a performance poses her, the graph must not.</summary>
    internal void HoldActing(bool held)
    {
        if (Acting is not ActingPart { Graph: { } graph }) return;
        if (held) graph.Stop();
        else graph.Play();
    }

    /// <summary>A performance's fixed face; the blink is left as it is.</summary>
    internal void SetPerformanceFace(float happy, float relaxed, float aa)
    {
        if (avatar == null) return;
        FindExpressions();
        smile = happy;
        lip = aa;
        avatar.SetExpression(happyExpression, happy);
        avatar.SetExpression(relaxedExpression, relaxed);
        avatar.SetExpression(aaExpression, aa);
    }

    /// <summary>Looks up the four expressions she sets, once.</summary>
    private void FindExpressions()
    {
        if (avatar == null || blinkExpression >= 0 || happyExpression >= 0) return;
        blinkExpression = avatar.ExpressionIndex("blink");
        happyExpression = avatar.ExpressionIndex("happy");
        relaxedExpression = avatar.ExpressionIndex("relaxed");
        aaExpression = avatar.ExpressionIndex("aa");
    }

    internal void SetPerformanceBlink(float amount)
    {
        if (avatar == null) return;
        FindExpressions();
        blinkAmount = amount;
        avatar.SetExpression(blinkExpression, amount);
    }
}
