/*
 * Runs a night from request to ending and back to the title. RequestNightStart keeps the request
 * in the pending fields; once the video is ready, StartPreparedNight calls BeginNight, which
 * resets the shared pieces and then starts State, patrol and sound in that order. The world step
 * calls Finish when State reports the end, and Finish picks the sleep ending, the caught sequence
 * or the ending page. The first two play out over later frames before they too reach ShowEnding. A
 * failurePreviewStage above 0 marks a replay, which is not recorded and changes where the ending
 * page's buttons lead.
 */
using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// Starting, pausing and ending nights: the video gate's request, the full reset, the endings and the ways out of them.
public sealed partial class NativeNight
{
    /// <summary>
    /// The eye movement's ease input reaches 1 at 1.0 s and the fade's at 2.1 s, which leaves a
    /// last second before the ending page.
    /// </summary>
    public const float SleepEndingSeconds = 3.1f;
    private static readonly Vector3 SleepEye = new(0, 1.094f, -2.6f);

    private StageProgress stages = new(1, 1, -1);
    /// <summary>
    /// Set by ConfigureStage from the running night's options, so it can differ from
    /// stages.Selected in an endless night.
    /// </summary>
    private int activeStage = 1;
    private bool pendingOpening;
    /// <summary>
    /// Null asks BeginNight to work out the campaign profile itself.
    /// </summary>
    private NightOptions? pendingRules;
    /// <summary>
    /// RecordClear is reached twice for a survived campaign night, from Finish and again from
    /// CompleteStage; this flag keeps it to one record until BeginNight clears it.
    /// </summary>
    private bool recordedClear;
    /// <summary>
    /// 0 outside a replay. BeginNight and ToTitle both zero it, so a replay has to set it after
    /// BeginNight.
    /// </summary>
    private int failurePreviewStage;
    private float sleepEndingTime;
    /// <summary>
    /// The eye pose, cover and field of view as the sleep ending began. Each step blends from these
    /// fixed values, not from the pose the step before left.
    /// </summary>
    private Vector3 sleepEye;
    private Quaternion sleepLook;
    private float sleepCover;
    private float sleepFov;

    /// <summary>Clears recorded by this director (for the record, not for play).</summary>
    public int ClearsRecorded { get; private set; }

    private void LoadStages()
    {
        stages = StageProgress.Load();
        titlePage.NightSettings.Load(stages);
    }

    /// <summary>The options a campaign night plays with when none are given: the stored profile once survived, else the standard night at the stored difficulty.</summary>
    public NightOptions EffectiveProfile(int stage) => titlePage.NightSettings.EffectiveProfile(stage);

    /// <summary>Changes the stored difficulty of a night's profile (the settings page's difficulty buttons).</summary>
    public void SetStageDifficulty(int stage, NightDifficulty difficulty)
    {
        // ApplyDifficulty takes no stage, so the night is selected first; nothing here puts the
        // former selection back.
        titlePage.NightSettings.Select(stage);
        titlePage.NightSettings.ApplyDifficulty((int)difficulty);
    }

    private void SaveNightSettings() => titlePage.NightSettings.Save();

    private void SelectSettingsStage(int stage) => titlePage.NightSettings.Select(stage);

    /// <summary>
    /// Ignored until start-up is done. Without a ready video the night is not begun: the request
    /// stays in the fields and the gate opens instead.
    /// </summary>
    public void RequestNightStart(bool opening, NightOptions? rules)
    {
        if (!ready) return;
        pendingOpening = opening;
        pendingRules = rules;
        if (VideoReadyForNight) StartPreparedNight();
        else OpenVideoGateForNight();
    }

    private void StartPreparedNight()
    {
        PhoneUi.Gate.Hide();
        BeginNight(pendingOpening, pendingRules);
        // A night without the opening needs the patrol's retry start. ConfigureStage runs again so
        // that the stage is set after BeginRetry, as it is after Reset and BeginOpening in
        // BeginNight.
        if (!State.Opening)
        {
            patrol!.BeginRetry(State.Options);
            ConfigureStage();
        }
    }

    public void BeginNight(bool opening, NightOptions? rules)
    {
        if (!ready) return;
        recordedClear = false;
        // What the last night and its pages dropped goes back before this one runs (its first frame's time is not counted).
        Wintle.Engine.Platform.Application.SettleMemory();
        phoneControls?.Fullscreen.Close();
        discardFrameTime = true;
        failurePreviewStage = 0;
        StopWatchBackground();
        relief.Reset();
        ResetLookState();
        phone!.ResetCueDucking();
        sleepEnding = false;
        effects!.ClearWarningLight();
        failure!.Reset();
        effects.ResetDuvet();
        failureSuspended = false;
        Vision(0, 0);
        Eyelids(0, 0);
        risk.Color = new Color(0, 0, 0, 0);
        Previews.End();
        paused = false;

        // The autosave runs only every 0.75 s, so newer edits are written before the profile is
        // read.
        SaveNightSettings();
        rules ??= EffectiveProfile(stages.Selected);
        // State starts first because the patrol and ConfigureStage below read State.Options.
        State.Start(opening, rules);
        patrol!.Reset(State.Options);
        if (opening) patrol.BeginOpening(State.Options);
        ConfigureStage();
        sound!.Reset();
        sound.PauseOutput(false);

        player.BeginNight();
        life = 0;
        phone.SetPresentation(false, sound.Enabled);

        // Closing comes before opening, or the night display would be closed along with the old
        // pages.
        pages.CloseAll();
        // The world step scales the lamp by the patrol's opening light, so the room's own
        // intensity is put back here.
        Room!.Lamp.Intensity = roomLampIntensity;
        Room.Lamp.Enabled = opening;
        pages.Open(nightDisplay);
        Room.Visitor.SetActive(true);
        PrepareNightTexts();
    }

    private void ConfigureStage()
    {
        var endless = State.Options.Endless;
        // An endless night with execution 0 or 1 counts as stage 1, 2 as stage 2 and 3 as stage 3;
        // a campaign night takes the selected stage.
        activeStage = endless != null ? (endless.execution >= 2 ? endless.execution : 1) : stages.Selected;
        nightDisplay.SetChapter(endless != null ? "无尽模式" : NightStage.Title(activeStage));
        displayView.ApplyLines();
        // The patrol gets stage 3 in any endless night, whatever activeStage says.
        patrol!.ConfigureStage(endless != null ? 3 : activeStage);
    }

    /// <summary>Ends the night: the sleep ending after "safe", the caught sequence after a loss to her, else the ending page.</summary>
    private void Finish(int executionStage)
    {
        Finishes++;
        phoneControls?.Fullscreen.Close();
        StopWatchBackground();
        relief.Reset();
        effects!.ClearWarningLight();
        var endless = State.Options.Endless;
        // True only in endless nights: those that closed with EndedEnding or have execution 0 skip
        // both sequences and go straight to the ending page.
        bool straight = endless != null && (State.Ending == NightState.EndedEnding || endless.execution == 0);
        if (!straight && State.Ending == NightState.SafeEnding)
        {
            // Recorded before the sleep ending plays, so leaving during those seconds does not
            // lose the clear.
            RecordClear();
            BeginSleepEnding();
            return;
        }
        if (!straight && State.Ending != NightState.TimeEnding)
        {
            phone!.SetPresentation(false, sound!.Enabled);
            Previews.End();
            pages.Close(nightDisplay);
            displayView.HideBreath();
            pages.Close(pausePage!);
            Eyelids(0, 0);
            Vision(0, 0);
            risk.Color = new Color(0, 0, 0, 0);
            // A sleep ending before may have left the blackout dark and the skip button up.
            caught!.BeginCaught(failurePreviewStage > 0);
            OpenCaughtLayer();
            PrepareVision();
            // A replay names its stage; the world step passes 0, which falls back to the endless
            // execution or, in a campaign night, to activeStage.
            int stage = executionStage != 0 ? executionStage : endless != null ? endless.execution : activeStage;
            failure!.Begin(stage);
            strugglePanel?.PrepareTexts();
            UpdateStruggleUI();
            return;
        }
        phone!.SetPresentation(false, sound!.Enabled);
        sound.Reset();
        pages.Close(nightDisplay);
        pages.Close(caught!);
        ShowEnding();
    }

    private void RecordClear()
    {
        // Replays, previews, endless nights and any ending but the safe one leave the stored
        // progress alone.
        if (recordedClear || Previews.Runs || failurePreviewStage > 0 || State.Options.IsEndless || State.Ending != NightState.SafeEnding) return;
        recordedClear = true;
        stages.Complete(activeStage, State.Ending);
        SaveStages();
        new ClearRecord { watched = State.Phone.Seconds, elapsed = State.Elapsed, difficulty = State.Options.Difficulty }.Save(activeStage);
        ClearsRecorded++;
    }

    private void SaveStages() => stages.Save();

    private void BeginSleepEnding()
    {
        sleepEndingTime = 0;
        // While this is set, Update runs the sleep steps in place of the world step, so the
        // night's rules stand still.
        sleepEnding = true;
        phone!.SetPresentation(false, sound!.Enabled);
        sleepEye = Room!.Eyes.Position;
        sleepLook = Room.Eyes.Rotation;
        sleepFov = Room.EyesCamera.FieldOfView;
        sleepCover = State.Concealment;
        pages.Close(nightDisplay);
        pages.Close(pausePage!);
        displayView.HideBreath();
        caught!.BeginSleep();
        OpenCaughtLayer();
    }

    // The caught layer opens, or where it is up (a replay after a caught ending) shows its fresh state.
    private void OpenCaughtLayer()
    {
        if (caught!.IsOpen) caughtView!.Refresh();
        else pages.Open(caught);
    }

    private void TickSleepEnding(float dt)
    {
        // Time holds while the app is paused or out of focus, so the ending is not missed.
        if (applicationPaused || !applicationFocused) return;
        sleepEndingTime += dt;
        // Runs first, so that the eye pose and field of view written below are the ones that
        // stand.
        PresentPlayer(dt);
        float a = SpaceMath.Ease((sleepEndingTime - 0.2f) / 0.8f);
        // Blends from the cover she was met with up to 1: from 0.4, a = 0.5 gives 0.4 + 0.6 × 0.5
        // = 0.7.
        float c = sleepCover + (1 - sleepCover) * a;
        effects!.SetDuvet(c, sleepEndingTime + life, false);
        Eyelids(c, 0);
        Vision(c, 0);
        Room!.Eyes.Position = Vector3.Lerp(sleepEye, SleepEye, a);
        // The starting yaw is kept, so the view tilts to a pitch of 11 and levels its roll without
        // turning aside.
        float lookYawNow = SpaceMath.ToEuler(sleepLook).Y;
        Room.Eyes.Rotation = SpaceMath.Slerp(sleepLook, SpaceMath.Euler(11, lookYawNow, 0), a);
        Room.EyesCamera.FieldOfView = sleepFov + a * (62 - sleepFov);
        float b = SpaceMath.Ease(sleepEndingTime / 2.1f);
        caught!.Fade(b);
        caughtView!.Refresh();
        sound!.SetSleepFade(1 - b);
        if (sleepEndingTime >= SleepEndingSeconds)
        {
            // Cleared before ShowEnding, which also stops the step loop in SleepEndingSteps;
            // otherwise leftover steps would show the ending again.
            sleepEnding = false;
            ShowEnding();
        }
    }

    private void ShowEnding()
    {
        effects!.ClearWarningLight();
        phone!.SetPresentation(false, sound!.Enabled);
        pages.Close(nightDisplay);
        displayView.HideBreath();
        // Fills the ending page's model before its view is opened or refreshed; a replay then
        // overrides it with ShowReplay.
        CompleteStage();
        if (failurePreviewStage > 0) endingPage!.ShowReplay(failurePreviewStage);
        // Open it, or write it again where it is already up; retry takes the focus only as it appears.
        if (endingPage!.IsOpen) endingView!.Refresh();
        else pages.Open(endingPage);
    }

    private void CompleteStage()
    {
        var endless = State.Options.Endless;
        if (endless == null)
        {
            // Comes before the page is filled, because the next-night condition below reads
            // stages.Unlocked after this clear. Surviving stage 2 with 3 unlocked offers the next
            // night; stage 3 does not.
            RecordClear();
            bool safe = State.Ending == NightState.SafeEnding;
            endingPage!.ShowCampaign(State.Ending, State.Reason, activeStage, State.Phone.Seconds, State.Options.WatchSeconds, State.Elapsed,
                safe && activeStage < 3 && activeStage < stages.Unlocked);
        }
        else
        {
            endingPage!.ShowEndless(State.Ending, State.Reason, activeStage, State.Elapsed, State.Phone.Seconds, patrol!.ClearedInspections);
        }
    }

    public void RestartFromEnding()
    {
        // The stage travels as an argument, so it survives BeginNight zeroing the field.
        if (failurePreviewStage > 0) PlayFailurePreview(failurePreviewStage);
        else Retry();
    }

    public void Retry()
    {
        if (!ready) return;
        // Passes the finished night's own options, so the retry keeps its rules even if the stored
        // profile has changed, and skips the opening.
        RequestNightStart(false, State.Options);
    }

    public void NextStage()
    {
        if (State.Ending != NightState.SafeEnding || activeStage > 2) return;
        StartStage(activeStage + 1);
    }

    public void StartStage(int stage)
    {
        // A stage that Select refuses starts nothing and saves nothing.
        if (!ready || !stages.Select(stage)) return;
        SelectSettingsStage(stage);
        SaveStages();
        RequestNightStart(true, null);
    }

    /// <summary>Back from the ending page: to the title, and on to the replay page after a replay or the endless editor after an endless night.</summary>
    public void LeaveEnding()
    {
        // Both flags are read before ToTitle, which zeroes the preview stage and restarts State
        // without options.
        bool replay = failurePreviewStage > 0;
        bool endless = State.Options.IsEndless;
        ToTitle();
        if (replay) titlePage.OpenReplays();
        else if (endless) OpenEndless();
    }

    /// <summary>
    /// The null checks let this run before start-up has made the room, sound, phone, effects and
    /// caught sequence.
    /// </summary>
    public void ToTitle()
    {
        phoneControls?.Fullscreen.Close();
        discardFrameTime = true;
        StopWatchBackground();
        relief.Reset();
        ResetLookState();
        phone?.ResetCueDucking();
        sleepEnding = false;
        sound?.Reset();
        effects?.ClearWarningLight();
        failure?.Reset();
        Vision(0, 0);
        Eyelids(0, 0);
        risk.Color = new Color(0, 0, 0, 0);
        Previews.End();
        paused = false;
        State.Start(false, null);
        State.Pause();
        sound?.PauseOutput(false);
        pages.CloseAll();
        pages.Open(titlePage);
        failurePreviewStage = 0;
        InterfaceKit.FocusMenu(titlePage.View?.Start.Button);
        if (Room != null)
        {
            Room.Lamp.Intensity = roomLampIntensity;
            Room.Lamp.Enabled = true;
        }
        pages.Close(nightDisplay);
        phone?.SetPresentation(false, sound?.Enabled ?? false);
        player.ToTitle();
        if (Room != null)
        {
            Room.Device.SetActive(false);
            Room.Visitor.SetActive(false);
            // Undoes the pose a night or replay left; a replay turns the door by 105.
            Room.Door.LocalRotation = Quaternion.Identity;
            Room.Curtain.LocalPosition = new Vector3(3.03f, 0, -1.3f);
        }
        nightDisplay.ClearWhisper();
        displayView.ApplyLines();
        ToTitleView();
    }

    /// <summary>The player's pause, a toggle.</summary>
    public void Pause()
    {
        if (!ready || TitleShown || State.Mode == NightState.Phase.Finished) return;
        phoneControls?.Fullscreen.Close();
        // PlayBranch tests this right after handling Escape, so the frame that toggles the pause
        // advances the night by 0 seconds.
        discardFrameTime = true;
        paused = !paused;
        if (paused) State.Pause();
        else State.Resume();
        StopWatchBackground();
        if (paused)
        {
            RefreshPauseHelp();
            pages.Open(pausePage!);
        }
        else pages.Close(pausePage!);
        if (paused) pages.Close(nightDisplay);
        else pages.Open(nightDisplay);
        sound!.PauseOutput(paused);
        RefreshSecondaryMotion();
    }

    /// <summary>Replays the caught sequence of a night: she stands inside by the open door and sees the phone.</summary>
    public void PlayFailurePreview(int executionStage)
    {
        if (!ready) return;
        // Called directly, past the video gate, so a replay needs no ready video. The pose and
        // preview stage are set afterwards because it resets the night.
        BeginNight(false, null);
        Room!.Visitor.Position = new Vector3(1.6f, 0, 0.85f);
        // Both points lie at height 0, so she turns level towards (0, 0, -2.6), the floor point
        // under SleepEye.
        Room.Visitor.Rotation = SpaceMath.LookRotation(Vector3.Normalize(new Vector3(0, 0, -2.6f) - new Vector3(1.6f, 0, 0.85f)));
        Room.Door.LocalRotation = SpaceMath.Euler(0, 105, 0);
        failurePreviewStage = executionStage;
        State.OpenTask();
        // Ticks State alone for 65 × 0.05 = 3.25 s with her seeing the player; the patrol does not
        // move. Finish then runs in this same call, without waiting for the world step.
        for (int i = 0; i < 65; i++) State.Tick(0.05f, true, false);
        Finish(executionStage);
    }
}
