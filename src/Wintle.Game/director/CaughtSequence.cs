using Wintle.Engine.Platform;
using Wintle.Game.Caught;
using Wintle.Game.Room;
using Wintle.Game.Sound;
using Wintle.Game.Visitor;

namespace Wintle.Game.Director;

/// <summary>
/// The caught sequences of the built room as the director runs them. The dragged body is read and checked on a worker
/// when the director starts, beside her load; without a usable body the second night's drag ends at once on its ending page
/// rather than failing mid-sequence.
/// </summary>
public sealed class CaughtSequence : ICaughtSequence
{
    public const string BodyResource = "Player/DragBody";

    private readonly Task<DragBodyData?> body;

    public CaughtSequence(RoomRig rig, VavEzazuvi visitor, NightAudio audio)
    {
        // Read beside the start-up rather than in it: the body is a quarter megabyte of text, needed only by a drag.
        body = Task.Run(ReadBody);
        Sequence = new FailureSequence(rig, visitor, audio,
            () => body.Result is { } data ? new DragExecution(rig, visitor, audio, () => new DraggedBody(data, rig.Bedding, rig.Node.Scene!)) : new NoDrag(),
            () => new RestraintView(rig.Eyes));
    }

    private static DragBodyData? ReadBody()
    {
        string? text = Resources.LoadText(BodyResource);
        if (text == null)
        {
            Log.Error("Dragged body \"" + BodyResource + "\" is missing: the second night's drag ends at once");
            return null;
        }
        if (DragBodyData.TryRead(text, out var data, out var fault)) return data;
        Log.Error("Dragged body \"" + BodyResource + "\" refused (" + fault + "): the second night's drag ends at once");
        return null;
    }

    public FailureSequence Sequence { get; }
    /// <summary>The dragged body read and passed its checks (waits for the reading).</summary>
    public bool BodyReady => body.Result != null;

    public bool Active => Sequence.Active;
    public bool Done => Sequence.Done;
    public float Black => Sequence.Black;
    public float Elapsed => Sequence.Elapsed;
    public string Subtitle => Sequence.Subtitle;
    public float Daze => Sequence.Daze;
    public float ImpactPulse => Sequence.ImpactPulse;
    public bool CanStruggle => Sequence.CanStruggle;
    public ExecutionStruggle Struggle => Sequence.Struggle;
    public void Begin(int stage) => Sequence.Begin(stage);
    public void Tick(float dt) => Sequence.Tick(dt);
    public void Skip() => Sequence.Skip();
    public void Reset() => Sequence.Reset();
    public bool PressStruggle() => Sequence.PressStruggle();
    public void Dispose() => Sequence.Dispose();

    /// <summary>The drag without a body: done as soon as it begins, the screen black.</summary>
    private sealed class NoDrag : ICaughtDrag
    {
        public float Time => 0f;
        public bool Done => true;
        public float Black => 1f;
        public float Daze => 0f;
        public int ImpactCount => 0;
        public float LastImpactAge => 99f;
        public float ImpactStrength => 0f;
        public void Begin() { }
        public void Tick(float dt) { }
        public void Hide() { }
        public void Dispose() { }
    }
}
