using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Menus;
using Wintle.Game.Night;
using Wintle.Game.Phone;

namespace Wintle.Game.Director;

/// <summary>
/// The one scene component of the game: builds the room and the interface at start, waits for the visitor, then
/// runs the title, the nights and their endings frame by frame. Owns every other piece and never replaces one.
/// It keeps the frame loop and the night's lifecycle; each page is a model with a thin view (pages/), opened and
/// closed through <see cref="Pages"/>, and the camera is the <see cref="PlayerView"/>. This part holds start-up,
/// the frame loop, the world step and the app's life events.
/// </summary>
public sealed partial class NativeNight : Component, ILookTarget
{
    public const string ReadyLogLine = "MOTH_PLAYER_READY ";
    public const string LoadingText = "加载中…";
    public const string LoadFailedText = "人物载入失败\n";
    public const float AutosaveSeconds = 0.75f;

    private readonly NightParts parts;
    private readonly TitlePage titlePage;
    private readonly InspectionRelief relief = new();

    private INightVisitor? visitor;
    private INightPatrol? patrol;
    private ICaughtSequence? failure;
    private INightSound? sound;
    private INightEffects? effects;
    private PhoneVideo? phone;

    private float roomLampIntensity;
    private bool ready;
    private bool paused;
    private bool discardFrameTime;
    private bool applicationPaused;
    private bool applicationFocused = true;
    private bool failureSuspended;
    private bool sleepEnding;
    private bool startupStarted;
    private float life;
    private double nextSettingsSave;

    public NativeNight(NightParts parts)
    {
        this.parts = parts;
        titlePage = new TitlePage(pages, this, PhoneUi);
        Previews = new NightPreviews(this);
    }

    /// <summary>The room handle, built by the parts at start-up.</summary>
    public INightRoom? Room { get; private set; }

    public NightState State { get; } = new();

    public bool Ready => ready;
    public bool IsPaused => paused;
    public bool SleepEndingRuns => sleepEnding;
    public float SleepEndingTime => sleepEndingTime;
    public float Life => life;
    public InspectionRelief Relief => relief;
    public INightPatrol? Patrol => patrol;
    /// <summary>Her body as the director drives it (null before start-up adds it).</summary>
    public INightVisitor? Visitor => visitor;
    /// <summary>The developer previews.</summary>
    public NightPreviews Previews { get; }
    public bool PreviewRuns => Previews.Runs;
    public INightSound? Sound => sound;
    public INightEffects? Effects => effects;
    public ICaughtSequence? Failure => failure;
    public PhoneVideo? Phone => phone;
    public StageProgress Stages => stages;
    public int ActiveStage => activeStage;
    /// <summary>World steps presented since start (each ends with the player's presentation).</summary>
    public int PresentedSteps { get; private set; }
    /// <summary>Nights ended (each world step that saw the night finish ends it once).</summary>
    public int Finishes { get; private set; }
    /// <summary>Start-up ended with an escaping error, kept for the log and tests.</summary>
    public Exception? StartupError { get; private set; }

    protected override void Start()
    {
        if (startupStarted) return;
        startupStarted = true;
        Application.Paused += OnApplicationPause;
        Application.FocusChanged += OnApplicationFocus;
        Application.Quitting += OnApplicationQuit;
        _ = StartUp();
    }

    private async Task StartUp()
    {
        try
        {
            Localization.I18n.Initialize(true);
            ExperienceOptions.Initialize(true);
            Menus.WindowMode.Restore();
            Application.TargetFrameRate = 60;
            Application.RunInBackground = true;
            Application.TargetFrameRate = ExperienceOptions.FrameRate;

            Room = parts.Room();
            roomLampIntensity = Room.Lamp.Intensity;
            LoadStages();
            BuildUI();

            sound = parts.Sound(Node);
            sound.Initialize(true);

            StartPhone(new Node("Moth phone media", null, Scene));

            visitor = parts.Visitor();
            await visitor.Load(Room.Eyes);

            // The component may have gone while the visitor loaded: touch nothing of the room then.
            if (IsDestroyed) return;
            effects = parts.Effects();

            if (visitor.Ready)
            {
                patrol = parts.Patrol();
                failure = parts.Failure();
                ready = true;
                loading.SetActive(false);
                titlePage.SetMenuReady(true);
                InterfaceKit.FocusMenu(titlePage.View!.Start.Button);
                Room.Visitor.SetActive(false);
                Room.Device.SetActive(false);
                ToTitleView();
                Log.Info(ReadyLogLine + Application.Version);
                Application.SettleMemory();
            }
            else
            {
                titlePage.View!.ShowFailure(LoadFailedText + visitor.Error);
            }
        }
        catch (Exception e)
        {
            StartupError = e;
            Log.Exception(e, "Night start-up");
            StartupFailureText = StartupFailureScreen.Show(e);
        }
    }

    /// <summary>The reason shown on the screen when start-up failed, or null.</summary>
    public string? StartupFailureText { get; private set; }

    // The frame's time and Escape, for the pieces of the frame that the guard runs one by one.
    private double frameSeconds;
    private bool frameEscape;

    /// <summary>
    /// One frame, piece by piece through the scene's guard: a piece that throws is logged once and the rest of the
    /// frame goes on, so a fault in one place never takes Escape, the pages or the saves with it.
    /// </summary>
    protected override void Update()
    {
        var guard = Scene.Faults;
        guard.Run("Comfort settings save", this, static _ => ExperienceOptions.UpdateSave());
        if (ready && Time.RealtimeSinceStartupAsDouble >= nextSettingsSave)
        {
            // Due again in 0.75 s whether or not this one got through: a failing save must not run every frame.
            nextSettingsSave = Time.RealtimeSinceStartupAsDouble + AutosaveSeconds;
            guard.Run("Night settings autosave", this, static n => n.SaveNightSettings());
            guard.Run("Endless rules autosave", this, static n => n.SaveEndlessDraft());
        }
        // While the player reads the title, the renderer may prepare what the night will draw.
        Wintle.Engine.Rendering.RenderSettings.PrepareAhead = ready && TitleShown;
        // Behind an opaque page (the editor, the sound page, the settings) the room is not drawn at all.
        Wintle.Engine.Rendering.RenderSettings.ViewCovered = pages.ScreenCovered;
        if (!ready) return;
        guard.Run("Save failure notice", this, static n => n.TellSaveFailure());

        frameEscape = Input.GetKeyDown(Key.Escape);
        if (phone!.Importing)
        {
            if (frameEscape) guard.Run("Escape during an import", this, static n => n.phone!.CancelImport(false, true));
            return;
        }
        // A page that takes the whole frame (an editor, a settings page over the night) gets Escape, and the world waits.
        if (pages.ModalOnTop)
        {
            if (PhoneUi.Gate.IsOpen) guard.Run("Video gate", this, static n => n.PhoneUi.Gate.Refresh());
            if (frameEscape) guard.Run("Escape", this, static n => n.pages.Back());
            return;
        }

        frameSeconds = discardFrameTime ? 0 : Time.UnscaledDeltaTime;
        discardFrameTime = false;

        if (sleepEnding)
        {
            guard.Run("Sleep ending", this, static n => n.SleepEndingSteps());
            return;
        }

        guard.Run("Phone controls", this, static n =>
        {
            n.RefreshSecondaryMotion();
            n.PhoneUi.UpdatePhoneUI();
        });
        if (failure!.Active)
        {
            guard.Run("Caught sequence", this, static n => n.FailureSteps());
            guard.Run("Caught sequence's end", this, static n => n.FailureEnd());
        }
        else PlayBranch(guard);
    }

    private void SleepEndingSteps()
    {
        double remaining = frameSeconds;
        for (float dt; sleepEnding && (dt = FrameTime.TakeStep(ref remaining)) > 0f;) TickSleepEnding(dt);
    }

    private void FailureSteps()
    {
        UpdateStruggleUI();
        effects!.SetDuvet(0f, failure!.Elapsed, failureSuspended);
        if (failureSuspended) return;
        if (Input.GetKeyDown(Key.Space)) PressExecutionStruggle();
        double remaining = frameSeconds;
        for (float dt; !failure.Done && (dt = FrameTime.TakeStep(ref remaining)) > 0f;) failure.Tick(dt);
        UpdateStruggleUI();
        caught!.Follow(failure.Black, failure.Subtitle, failure.Elapsed, failure.Done);
        caughtView!.Refresh();
        vision?.SetCinematic(failure.Daze, failure.Elapsed, failure.ImpactPulse);
    }

    private void FailureEnd()
    {
        if (failureSuspended || !failure!.Active) return;
        if (frameEscape) failure.Skip();
        if (failure.Done)
        {
            caught!.Follow(failure.Black, "", failure.Elapsed, true);
            caughtView!.Refresh();
            // Once up, the ending page stays as it is; writing it again every frame would change nothing.
            if (!EndingShown) ShowEnding();
        }
    }

    private void PlayBranch(FaultGuard guard)
    {
        if (frameEscape) guard.Run("Escape", this, static n => { if (!n.HandleMenuBack()) n.Pause(); });
        if (TitleShown && Input.GetKeyDown(Key.F8)) guard.Run("Developer page", this, static n => n.titlePage.OpenDeveloperTools());
        if (discardFrameTime)
        {
            discardFrameTime = false;
            frameSeconds = 0;
        }
        if (paused)
        {
            guard.Run("World step", this, static n => n.AdvanceWorld(0));
            return;
        }
        guard.Run("Night display", this, static n =>
        {
            n.displayView.ShowWhisper(!n.Previews.Runs);
            n.Previews.RefreshTools();
        });
        if (!TitleShown && State.Mode == NightState.Phase.Playing && !Previews.Runs) guard.Run("Night keys", this, static n => n.Keyboard());
        guard.Run("World step", this, static n => n.AdvanceWorld(n.frameSeconds));
        if (sleepEnding || failure!.Active || EndingShown) return;
        guard.Run("Night display", this, static n => n.RefreshDisplay());
    }

    /// <summary>
    /// The world step, once a frame of the night and the title: cuts the frame into steps and runs the world in each,
    /// a step that ends the night presenting nothing and ending the frame. It is the one writer of the phone's
    /// presentation and of whether the night counts the video as playing (each step, before the night's rules; once
    /// when no step runs, as while paused), and of the duvet (once, as the frame leaves it).
    /// </summary>
    private void AdvanceWorld(double seconds)
    {
        bool stepped = false;
        if (!paused && !applicationPaused && applicationFocused) stepped = Steps(seconds);
        if (!stepped) PresentPhone();
        effects!.SetDuvet(TitleShown ? 0f : State.Concealment, life, paused);
    }

    // The phone plays on its screen only while it rests in the raised hands of a player who watches it.
    private void PresentPhone()
    {
        bool settled = State.Working && !paused && !TitleShown && !Previews.Runs && player.Focus > 0.98f && Room!.PhoneSettled;
        phone!.SetPresentation(settled, sound!.Enabled);
        State.VideoPlaying = phone.Playing;
    }

    private bool Steps(double seconds)
    {
        bool stepped = false;
        double remaining = seconds;
        for (float dt; (dt = FrameTime.TakeStep(ref remaining)) > 0f;)
        {
            stepped = true;
            life += dt;
            bool inPlay = !TitleShown && State.Mode == NightState.Phase.Playing;
            PresentPhone();
            if (inPlay && !Previews.Runs)
            {
                patrol!.Tick(dt, State);
                effects!.TickWarningLight(patrol, true, dt);
                State.Tick(dt, patrol.CanSee, patrol.CloseInspection);
                UpdateWatchBackground(dt);
                UpdateRelief(dt);
                Room!.Lamp.Intensity = roomLampIntensity * patrol.OpeningLight;
                bool lampOn = State.Opening && patrol.OpeningLight > 0.001f;
                if (Room.Lamp.Enabled != lampOn) Room.Lamp.Enabled = lampOn;
                sound!.Tick(dt, State, patrol, Room.Visitor.Position);
                if (State.Mode == NightState.Phase.Finished)
                {
                    Finish(0);
                    return true;
                }
            }
            else if (inPlay) Previews.Step(dt);
            PresentPlayer(dt);
        }
        return stepped;
    }

    private void UpdateWatchBackground(float dt)
    {
        // The rhythm keeps time with watching, so it rests while the drawer covers the video.
        bool watching = !Previews.Runs && !paused && !TitleShown && State.Working && phone!.Playing && !State.Phone.Complete
            && !(phoneControls?.Drawer.IsOpen ?? false);
        bool nearby = effects!.WarningStrength > 0.04f || patrol!.CanSee || patrol.CloseInspection;
        if (dt < 0) dt = Time.UnscaledDeltaTime;
        phone!.SetCueDucking(nearby, dt);
        sound!.WatchBackground(watching, MathF.Max(State.NightProgress, State.Progress / 100f), nearby);
    }

    private void StopWatchBackground() => sound?.StopWoodfish();

    private void UpdateRelief(float dt)
    {
        var p = patrol!;
        bool threatened = p.CanSee || (p.Current == VisitorPatrol.Motion.Travel && p.ApproachProgress > 0)
            || p.Current == VisitorPatrol.Motion.Signal || p.Current == VisitorPatrol.Motion.LookBack;
        bool safe = p.Current == VisitorPatrol.Motion.Rest && !p.CanSee && p.DoorOpen < 0.01f && p.CurtainOpen < 0.01f
            && effects!.WarningStrength < 0.03f;
        relief.Tick(dt, p.ClearedInspections, safe, threatened);
        sound!.Relief(relief.Weight, relief.Released);
    }

    private void RefreshSecondaryMotion()
    {
        if (!ready) return;
        bool suspend = applicationPaused || !applicationFocused || paused || TitleShown
            || (failure!.Active && (failureSuspended || failure.Done));
        visitor!.SuspendSecondaryMotion(suspend);
    }

    private void SuspendFailure()
    {
        failureSuspended = applicationPaused || !applicationFocused;
        sound?.PauseOutput(failureSuspended);
        RefreshSecondaryMotion();
    }

    // Each save on its own: one that fails leaves the others, and the store's own save, to run.
    private void FlushPlayerState()
    {
        var guard = Scene.Faults;
        guard.Run("Comfort settings save", this, static _ => ExperienceOptions.Flush());
        guard.Run("Night settings save", this, static n => n.SaveNightSettings());
        guard.Run("Endless rules save", this, static n => n.SaveEndlessDraft());
        guard.Run("Preferences save", this, static _ => LocalPreferences.Save());
    }

    private void QuitGame()
    {
        FlushPlayerState();
        Application.Quit();
    }

    private void OnApplicationPause(bool pausedNow)
    {
        if (pausedNow) FlushPlayerState();
        applicationPaused = pausedNow;
        discardFrameTime = true;
        AfterLifeEvent(pausedNow);
    }

    private void OnApplicationFocus(bool focused)
    {
        if (!focused) FlushPlayerState();
        applicationFocused = focused;
        discardFrameTime = true;
        AfterLifeEvent(!focused);
    }

    private void AfterLifeEvent(bool lost)
    {
        if (sleepEnding)
        {
            sound?.PauseOutput(applicationPaused || !applicationFocused);
            return;
        }
        if (failure is { Active: true })
        {
            SuspendFailure();
            return;
        }
        // A resume never unpauses: the player comes back through the pause page.
        if (lost && ready && State.Mode == NightState.Phase.Playing && !paused) Pause();
    }

    private void OnApplicationQuit() => FlushPlayerState();

    protected override void OnDestroy()
    {
        Application.Paused -= OnApplicationPause;
        Application.FocusChanged -= OnApplicationFocus;
        Application.Quitting -= OnApplicationQuit;
        Application.FilesDropped -= DropFiles;
        ExperienceOptions.Flush();
        phoneControls?.Destroy();
        failure?.Dispose();
    }

    private void PhoneMessage(string message)
    {
        titlePage.Experience.PhoneMessage(message);
        ShowWhisper(message, 5f);
    }
}
