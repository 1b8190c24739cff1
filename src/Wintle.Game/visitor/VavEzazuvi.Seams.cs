using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Game.Night;

namespace Wintle.Game.Visitor;

/// <summary>
/// Where the acting graph, the inspection overlay, the garments and springs and the finishing motion plug into her
/// load and her step. Each hook does nothing until the part that owns it supplies its body in another file of this class.
/// </summary>
public sealed partial class VavEzazuvi
{
    // Load.
    /// <summary>Sets <see cref="secondaryMotion"/> to the game's spring runtime before the model loads (the loader's own runs otherwise).</summary>
    partial void CreateSecondaryMotion();
    partial void ConfigureSecondaryMotion();
    partial void RefinePortraitMaterials();
    partial void FitOpaqueWhiteLeggings();
    partial void InitializeFinishing();
    /// <summary>Loads the acting library and builds the graph; calls <see cref="ActingReady"/> when it exists.</summary>
    partial void BuildActing();

    // Step.
    partial void EvaluateActing(float dt, float speed, float inspection, bool speaking);
    partial void RestartLookAway();
    partial void PoseInspection(float dt);
    partial void SettleInspectionFeet(float dt, float speed);
    partial void UpdateInspection(VisitorPatrol.Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget);
    partial void ClearInspectionOverlay();
    partial void ChooseIdleAutomatically();
    partial void StartEmote(int index);
    partial void EndEmote();
    partial void MeasureEmote(int index, ref float seconds);

    // Lifecycle.
    partial void SuspendSprings(bool suspended);
    partial void OnShown();
    partial void OnRemoved();

    public void PlayEmote(int index)
    {
        if (index < 0 || !HasImportedIdle) return;
        StartEmote(index);
    }

    public void StopEmote() => EndEmote();

    /// <summary>Freezes or resumes her hair and skirt (paused, unfocused, on the title, a suspended caught sequence).</summary>
    public void SuspendSecondaryMotion(bool suspended) => SuspendSprings(suspended);

    public float EmoteDuration(int index)
    {
        float seconds = 0;
        MeasureEmote(index, ref seconds);
        return seconds;
    }

    /// <summary>Clears the inspection state the step reads, then the overlay's own.</summary>
    private void ClearInspection()
    {
        inspectionRequested = false;
        inspectionHold = false;
        inspectionSmile = 0.1f;
        ClearInspectionOverlay();
    }
}
