using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Game.Night;

namespace Wintle.Game.Visitor;

/// <summary>
/// Her acting graph: recorded idles chosen by what she is doing, a walk, an additive look-away and nod on the head,
/// and full-body emotes, mixed over the procedural pose. One per body, made with it and given that body; it reads
/// her bones, intent, context and inspection flags through the body and writes the animated pose over her bones.
/// The previews read the library's idles and emotes through the body's getters, which forward here.
/// </summary>
internal interface IVisitorActing
{
    /// <summary>
    /// Loads the acting library and builds the graph on her loaded model; true when a graph exists (and the ready
    /// line is logged), false without a library or a humanoid target. An error propagates to the load.
    /// </summary>
    bool Build();

    /// <summary>One evaluation after the procedural pose: idle, walk, look-away, nod and emote weights, then the graph.</summary>
    void Evaluate(float dt, float speed, float inspection, bool speaking);

    /// <summary>Restarts the look-away clip (she enters the signal at the door).</summary>
    void RestartLookAway();

    /// <summary>Forces an idle, clamped to the library (the previews), or −1 for the automatic choice.</summary>
    void ChooseIdle(int index);

    /// <summary>Starts an emote; ignored out of range.</summary>
    void PlayEmote(int index);

    /// <summary>Ends the emote request; the emote fades out.</summary>
    void StopEmote();

    /// <summary>Length in seconds of an emote, loading the library if need be; 0 out of range or without one.</summary>
    float EmoteDuration(int index);

    int IdleCount { get; }
    int IdleIndex { get; }
    string IdleLabel { get; }
    int EmoteCount { get; }
    bool EmotePlaying { get; }
    float EmoteProgress { get; }
    string EmoteLabel { get; }

    /// <summary>Back to ordinary acting after a performance: clips rewound, weights to the layers, no forced idle or emote.</summary>
    void Rewind();

    /// <summary>Destroys the graph (the body is destroyed).</summary>
    void Release();
}

/// <summary>
/// The inspection overlay: her torch, her head and neck turned toward what she checks, her hand on the door frame,
/// the lean at the bedside and her planted feet. The patrol feeds it once a step through the body's
/// <c>SetInspection</c>; the body's step then applies it after the acting, and reads back the flags its own
/// expressions need.
/// </summary>
internal interface IInspectionOverlay
{
    /// <summary>The current motion is an inspecting one.</summary>
    bool Requested { get; }

    /// <summary>She stands still at the bedside to inspect.</summary>
    bool Hold { get; }

    /// <summary>Her smile's target while inspecting.</summary>
    float Smile { get; }

    /// <summary>Where the torch points, once the overlay has aimed it; null until then.</summary>
    Vector3? LampTarget { get; }

    /// <summary>Turns what the night is doing into the overlay's targets and weights.</summary>
    void Update(VisitorPatrol.Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget);

    /// <summary>Applies the torch hold, the head aim, the lean and the hand on the frame.</summary>
    void Pose(float dt);

    /// <summary>Keeps her feet planted while she stands still, after <see cref="Pose"/>.</summary>
    void SettleFeet(float dt, float speed);

    /// <summary>Clears the inspection state and releases the planted feet.</summary>
    void Clear();
}

/// <summary>
/// Her garments and secondary motion: the spring runtime handed to the model loader, the tuned hair and skirt
/// springs, the softened skin shading and the opaque leggings fitted into her body mesh.
/// </summary>
internal interface IVisitorGarments
{
    /// <summary>The spring runtime for the loader, made before the model loads; null lets the loader run its own.</summary>
    ISpringBoneRuntime? CreateRuntime();

    /// <summary>Load steps after the fit, in this order. An error ends the load.</summary>
    void ConfigureSecondaryMotion();
    void RefinePortraitMaterials();
    void FitOpaqueWhiteLeggings();

    /// <summary>Freezes or resumes the springs; resuming snaps them back to rest.</summary>
    void Suspend(bool suspended);

    /// <summary>The springs restart from rest at their next step (she was shown again or moved into a pose).</summary>
    void RequestReset();

    /// <summary>Destroys the leggings meshes and material (the body is destroyed).</summary>
    void DisposeWhiteLeggings();
}

/// <summary>
/// The caught-sequence performances: the finishing motion, the bed entry and restraint, the stomp and the drag,
/// each posing her whole body in place of a step. Their calls forward from the body's public members.
/// </summary>
internal interface IVisitorPerformances
{
    /// <summary>Load step after the garments: reads the finishing motion and the climb clip. An error ends the load.</summary>
    void InitializeFinishing();

    /// <summary>Ends whatever performance runs (a performance reset of a ready body).</summary>
    void EndFinishing();

    /// <summary>Destroys the climb graph (the body is destroyed).</summary>
    void Release();
}
