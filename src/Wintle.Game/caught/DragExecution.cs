/*
 * Runs a fixed timetable that pulls the player off the bed and ends in a stamp on the chest. Begin
 * rewinds the clock and takes over the camera's near plane, Tick advances the clock by one step,
 * and Hide gives the plane back. Within Tick the order matters: the body is posed before its
 * ankles are read, the actor is posed on those ankles, and the impact flags are set before the
 * camera and the daze value use them. Positions come from DragPlan as functions of time, while the
 * camera's framing and field of view carry over between steps.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Caught;

/// <summary>What the drag asks of her body: the drag pose, its step, and her head for the camera.</summary>
public interface IDragActor
{
    Vector3 HeadPosition { get; }
    void BeginDragPose();
    void PerformDrag(float seconds, Vector3 leftAnkle, Vector3 rightAnkle, Vector3 eye);
}

/// <summary>The drag's sounds.</summary>
public interface IDragSound
{
    void DragStep(Vector3 position);
    void DragCloth(float seconds, float distance, Vector3 position);
    void DragLanding(Vector3 position);
    void DragImpact(Vector3 position);
    void EndDrag();
    void FailureDaze(float value);
}

/// <summary>
/// The second night's drag: she grips the ankles, walks backward and pulls the player off the bed, the player lands
/// on the floor, she steps in and stamps on the chest. It moves her anchor, the player's body and the camera from
/// the drag's timetable, and owns the camera's near plane from <see cref="Begin"/> until <see cref="Hide"/>.
/// </summary>
public sealed class DragExecution : ICaughtDrag
{
    /// <summary>
    /// Ground covered per footstep sound: 2.24 m backward plus 1.12 m back in makes 3.36 m, or 12
    /// steps.
    /// </summary>
    public const float StepLength = 0.28f;
    private static readonly Quaternion FacingBedHead = SpaceMath.Euler(0, 180, 0);

    private readonly RoomRig room;
    private readonly IDragActor actor;
    private readonly IDragSound audio;
    private readonly Func<DraggedBody> makeBody;
    private DraggedBody? body;
    private Quaternion framing;
    private float lastTravel;
    /// <summary>
    /// Index of the last step reached; -1 means no Tick has run since Begin, so the starting stance
    /// makes no sound.
    /// </summary>
    private int plant = -1;
    private bool hit, chestHit, ownsNear;
    private float previousNear;

    public DragExecution(RoomRig room, IDragActor actor, IDragSound audio, Func<DraggedBody> makeBody)
    {
        this.room = room;
        this.actor = actor;
        this.audio = audio;
        this.makeBody = makeBody;
    }

    public float Time { get; private set; }
    /// <summary>An impact happened in the last step.</summary>
    public bool Impact { get; private set; }
    public DraggedBody? Body => body;

    public bool Done => Time >= DragPlan.Duration;
    public int ImpactCount => (hit ? 1 : 0) + (chestHit ? 1 : 0);
    public float ImpactStrength => chestHit ? 1f : 0.48f;
    /// <summary>
    /// Counted from the timetable's moment rather than from the Tick that noticed it, so a late
    /// frame joins the shake partway through. Before the first impact, 99 stands for long past.
    /// </summary>
    public float LastImpactAge => chestHit ? Time - DragPlan.ChestImpactTime : hit ? Time - DragPlan.ImpactTime : 99f;
    public float Black => DragPlan.Black(Time);

    /// <summary>
    /// The landing starts at 0.22 and decays towards 0.1; the stamp restarts at 0.14 and climbs to
    /// 0.79 by 9.7 s.
    /// </summary>
    public float Daze =>
        chestHit ? 0.14f + 0.65f * SpaceMath.Ease((Time - 9f) / 0.7f)
        : hit ? 0.1f + 0.12f * MathF.Exp(-3f * (Time - 6.15f))
        : 0f;

    public void Prepare() => body ??= makeBody();

    public void Begin()
    {
        body ??= makeBody();
        Time = lastTravel = 0f;
        plant = -1;
        hit = chestHit = Impact = false;
        // Starting from the current view lets the camera turn smoothly out of wherever the player
        // was looking.
        framing = room.Eyes.Node.Rotation;
        actor.BeginDragPose();
        // A second Begin without a Hide must not save the drag's own 0.04 as the value to restore.
        if (!ownsNear)
        {
            previousNear = room.Eyes.NearClip;
            room.Eyes.NearClip = 0.04f;
            ownsNear = true;
        }
    }

    public void Tick(float dt)
    {
        Impact = false;
        Time += dt;
        float t = Time;
        var anchor = room.Visitor;
        anchor.Position = new Vector3(0f, 0f, DragPlan.Travel(t) - 0.43f - DragPlan.Advance(t));
        anchor.Rotation = FacingBedHead;
        body?.Present(t);
        Vector3 eye = DragPlan.Eye(t);
        // The posed ankles can fall short of the plan when a leg cannot reach, so the drawn ones
        // are preferred; the plan serves when there is no body.
        Vector3 leftAnkle = body?.Ankle(true) ?? DragPlan.Ankle(t, true), rightAnkle = body?.Ankle(false) ?? DragPlan.Ankle(t, false);
        actor.PerformDrag(t, leftAnkle, rightAnkle, eye);

        // Both walks add to one growing distance. The small addend keeps rounding from losing a
        // step at an exact multiple of StepLength, and a long frame that crosses several multiples
        // still sounds once.
        int n = (int)MathF.Floor((DragPlan.Travel(t) + DragPlan.Advance(t)) / StepLength + 0.00001f);
        if (n > plant)
        {
            if (plant != -1) audio.DragStep(anchor.Position);
            plant = n;
        }
        audio.DragCloth(t, DragPlan.Travel(t) - lastTravel, eye);
        lastTravel = DragPlan.Travel(t);
        if (!hit && t >= DragPlan.ImpactTime)
        {
            Impact = hit = true;
            audio.DragLanding(eye);
        }
        if (!chestHit && t >= DragPlan.ChestImpactTime)
        {
            Impact = chestHit = true;
            audio.DragImpact(eye);
        }

        FrameCamera(dt, t, eye, leftAnkle, rightAnkle);
        audio.FailureDaze(Daze);
    }

    private void FrameCamera(float dt, float t, Vector3 eye, Vector3 leftAnkle, Vector3 rightAnkle)
    {
        var eyes = room.Eyes;
        // The gaze is built in layers: it starts between the ankles, 65% of the way to her head,
        // and reaches 93% by 2.35 s.
        Vector3 look = (leftAnkle + rightAnkle) * 0.5f + new Vector3(0f, 0.08f, 0f);
        float m = SpaceMath.Clamp01(0.65f + 0.28f * SpaceMath.Ease((t - 1.25f) / 1.1f));
        look = Vector3.Lerp(look, actor.HeadPosition - new Vector3(0f, 0.07f, 0f), m);
        // A glance at the floor beside the player: it peaks at 85% from 6.2 to 6.55 s and is gone
        // by 7.1 s, just as the turn towards the chest begins.
        float o = SpaceMath.Clamp01(0.85f * SpaceMath.Ease((t - 5.9f) / 0.3f) * (1f - SpaceMath.Ease((t - 6.55f) / 0.55f)));
        look = Vector3.Lerp(look, new Vector3(-0.38f, 0.05f, eye.Z + 0.8f), o);
        float j = SpaceMath.Ease((t - 7.1f) / 0.8f);
        look = Vector3.Lerp(look, Vector3.Lerp(actor.HeadPosition, DragPlan.Chest, 0.74f), j);
        // With no usable direction the last framing is kept. The exponential factor makes the
        // turning speed independent of frame rate.
        if ((look - eye).LengthSquared() > 1e-8f)
            framing = SpaceMath.Slerp(framing, SpaceMath.LookRotation(look - eye, Vector3.UnitY), 1f - MathF.Exp(-7f * dt));
        // Roll and shake go into a separate rotation, because storing them in framing would feed
        // them into the next step's smoothing.
        var rotation = framing * SpaceMath.Euler(0f, 0f, -17f * SpaceMath.Ease((t - 5.4f) / 0.75f));

        Vector3 position = eye;
        if (hit)
        {
            float motion = ExperienceOptions.MotionScale, age = LastImpactAge, strength = ImpactStrength;
            position = eye + 0.65f * motion * ImpactFeedback.Offset(age, strength, 1);
            rotation *= SpaceMath.Euler(motion * ImpactFeedback.Rotation(age, strength, 1));
        }
        eyes.Node.Position = position;
        eyes.Node.Rotation = rotation;

        float baseFov = t < 1.5f ? 69f : 74f;
        float target = baseFov + j * (94f - baseFov);
        eyes.FieldOfView += SpaceMath.Clamp01(1f - MathF.Exp(-5f * dt)) * (target - eyes.FieldOfView);
    }

    /// <summary>Hides the body, ends the drag sounds and gives the camera its near plane back.</summary>
    public void Hide()
    {
        body?.Hide();
        audio.EndDrag();
        if (ownsNear)
        {
            room.Eyes.NearClip = previousNear;
            ownsNear = false;
        }
    }

    public void Dispose()
    {
        Hide();
        body?.Dispose();
    }
}
