/*
 * Runs each new video through one pipeline: UseDefault or LoadLocal calls StartCandidate, the
 * player's events lead through Prepared and FirstFrame, and a short routine ends in Commit, which
 * swaps the candidate in and disposes of the old player. Decoder errors and the preparation
 * timeout meet in Error, which tells candidate from current video by comparing the player with the
 * two fields. Handlers and the routine check that identity again, because a candidate can be
 * replaced while they wait. Initialize has to run first, as it creates the material and import
 * folder helper and restores the saved paths.
 */
using System.Collections;
using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Engine.Video;
using Wintle.Game.Localization;
using Wintle.Game.Night;

namespace Wintle.Game.Phone;

/// <summary>
/// The video on the held phone: the current player, whose picture is on the screen, and at most one candidate being
/// prepared to replace it. A new video replaces a working one only once it has shown a frame; a failing candidate
/// leaves the current video alone; a current video that fails falls back once to the one before it, then to the
/// preset. Every outcome is a Chinese message in <see cref="Message"/> and the <see cref="Changed"/> event.
/// This part holds start-up, the candidate pipeline, commits, errors and destruction.
/// </summary>
public sealed partial class PhoneVideo : Component
{
    public const string NoVideo = "尚未选择视频";
    public const string PresetName = "预设视频";
    public const string Preparing_ = "正在准备视频…";
    public const string ReadyMessage = "已就绪";
    public const string LoadedPrefix = "已载入：";
    public const string PresetMissing = "预设视频尚未加入，请先选择本机视频。";
    public const string Undecodable = "此视频无法播放，请换一个 MP4（H.264 / AAC）";
    public const string Interrupted = "视频播放中断，请重新选择视频";
    public const string PlaceholderText = "选择本机视频";
    public const float PlaceholderPixelsPerUnit = 0.75f;
    public const string DecodeWarning = "Phone video could not be decoded";
    public const string FitShader = "Mothvale/PhoneVideoFit";
    public const string DefaultClipPath = "Phone/Default";
    public const string DefaultAudioPath = "Phone/DefaultAudio";
    public const int DecodeLimit = 1536;
    /// <summary>
    /// Seconds of real time from StartCandidate to Commit, so a player that prepares but never
    /// delivers a usable frame also times out.
    /// </summary>
    public const double PrepareTimeout = 30;

    // Current video
    private VideoPlayer? player;
    private AudioSource? audioSource;
    private Texture2D? texture;
    private string path = "";
    private bool currentDefault;
    /// <summary>
    /// Set by Commit and cleared when the current video fails, which makes Ready false although the
    /// player still exists.
    /// </summary>
    private bool hasFrame;
    /// <summary>
    /// Quarter turns from the file's metadata and from the user; only the user's are stored, as the
    /// others are worked out again at each commit.
    /// </summary>
    private int automaticTurns, userTurns;
    private float sourceAspect = 1.7777778f;

    // Candidate
    private VideoPlayer? loading;
    private AudioSource? loadingAudio;
    private Texture2D? pendingTexture;
    private string candidatePath = "", candidateName = "";
    private bool candidateDefault;
    private int pendingTurns;
    private VideoFileMetadata metadata;
    /// <summary>
    /// Lets one commit routine start per candidate, since further frames arrive while it waits.
    /// CancelCandidate clears it for the next one.
    /// </summary>
    private bool commitQueued;
    private double prepareStarted;

    // Recovery
    private string fallbackPath = "", fallbackName = "";
    private int fallbackTurns;
    /// <summary>
    /// The selection last read from or written to the preferences; its import copy is kept even
    /// when that video is not the current one.
    /// </summary>
    private string savedPath = "";
    /// <summary>
    /// Failures of a current video since LoadLocal last accepted a file. Only the first may go to
    /// the fallback, so two broken files cannot keep replacing each other.
    /// </summary>
    private int playbackRecoveries;
    /// <summary>
    /// Allows one start of the preset per request, so a preset that fails is not started again by
    /// its own error. UseDefault and LoadLocal clear it.
    /// </summary>
    private bool defaultRecoveryAttempted;

    // Screen
    private Material? material;
    private Texture2D? emptyTexture;
    private Node? placeholder;
    private RectTransform? placeholderRect;

    private string? defaultClip;

    public string FileName { get; private set; } = NoVideo;
    public string MediaInfo { get; private set; } = "";
    public string Message { get; private set; } = NoVideo;

    /// <summary>One Chinese message text for each outcome; the last stays in <see cref="Message"/>.</summary>
    public event Action<string>? Changed;

    public bool Ready => player != null && player.IsPrepared && hasFrame;
    public bool Preparing => loading != null;
    public bool DefaultAvailable => defaultClip != null;

    /// <summary>The phone-screen material (for tests and the full-screen view's copy of the picture properties).</summary>
    public Material? ScreenMaterial => material;
    public string CurrentPath => path;
    public string FallbackPath => fallbackPath;
    public bool CurrentIsPreset => currentDefault;
    public int UserTurns => userTurns;
    public int AutomaticTurns => automaticTurns;
    public float SourceAspect => sourceAspect;
    public PhoneImportFiles? Imports => imports;
    public Node? Placeholder => placeholder;

    /// <summary>The current player (tests look at what it was given).</summary>
    internal VideoPlayer? CurrentPlayer => player;
    internal VideoPlayer? CandidatePlayer => loading;

    /// <summary>
    /// Call once before any load. The material and placeholder come before SetScreenOrientation,
    /// which does nothing without them, and the saved selection is loaded last, when everything a
    /// commit touches exists.
    /// </summary>
    public void Initialize(Node? surface, Font? font)
    {
        defaultClip = Resources.Locate(DefaultClipPath);
        SetUpPresetSound();

        PhoneVideoShaders.Register();
        material = new Material(FitShader) { Name = "Phone video screen" };
        var renderer = surface?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Material = material;
        emptyTexture = new Texture2D(8, 8) { Name = "Empty phone screen", MipMaps = false, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        var empty = new Color(0.035f, 0.025f, 0.045f, 1f);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) emptyTexture.SetPixel(x, y, empty);
        emptyTexture.Apply();
        material.MainTexture = emptyTexture;

        BuildPlaceholder(surface, font);

        string stored = LocalPreferences.GetString(KeyPath, "");
        Muted = LocalPreferences.GetInt(KeyMuted, 1) == 1;
        FillScreen = LocalPreferences.GetInt(KeyFill, 0) == 1;
        material.SetFloat("_Fill", FillScreen ? 1 : 0);
        SetScreenOrientation(false);

        imports = new PhoneImportFiles(Path.Combine(StoragePaths.DataFolder, PhoneImportFiles.FolderName));
        savedPath = imports.RestorePath(stored);
        fallbackPath = imports.RestorePath(LocalPreferences.GetString(KeyFallbackPath, ""));
        fallbackName = LocalPreferences.GetString(KeyFallbackName, "");
        fallbackTurns = LocalPreferences.GetInt(KeyFallbackRotation, 0);
        // Both saved paths must be restored before this, or the sweep would delete the copies they
        // name.
        imports.Sweep(savedPath, fallbackPath);

        // A saved file that has gone starts the preset without a word; a FIFO or device named there is never opened.
        if (LocalPreferences.GetInt(KeyDefault, 0) != 1 && savedPath.Length > 0 && RegularFile.TryGetLength(savedPath, out _))
            LoadLocal(savedPath, LocalPreferences.GetString(KeyName, SafeFileName(savedPath)), LocalPreferences.GetInt(KeyRotation, 0));
        else if (defaultClip != null)
            UseDefault();
    }

    /// <summary>
    /// Builds the text shown while there is no picture. In the surface's space, 800 by 450 units at
    /// this scale come to about 0.130 by 0.073. Without a surface there is no placeholder, and the
    /// other methods allow for null.
    /// </summary>
    private void BuildPlaceholder(Node? surface, Font? font)
    {
        if (surface == null) return;
        placeholder = new Node("Empty phone screen", surface, Scene)
        {
            LocalPosition = new Vector3(0, 0, -0.0007f),
            LocalScale = new Vector3(0.00016222222f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            Layer = surface.Layer,
        };
        placeholderRect = placeholder.AddComponent<RectTransform>();
        placeholderRect.SizeDelta = new Vector2(800, 450);
        // Drawn in the room on the phone's glass, at about the pixels the held screen covers in the window.
        var canvas = placeholder.AddComponent<Canvas>();
        canvas.WorldPixelsPerUnit = PlaceholderPixelsPerUnit;
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var label = new Node("Video placeholder", placeholder, Scene);
        var rect = label.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size stretch the label over its parent, so it
        // follows when SetScreenOrientation swaps width and height.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<LocalizedText>();
        if (font != null) text.Font = font;
        text.FontSize = 43;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.84f, 0.76f, 0.8f, 1f);
        text.RaycastTarget = false;
        text.Text = PlaceholderText;
    }

    private static string SafeFileName(string p)
    {
        try { return Path.GetFileName(p); }
        catch (ArgumentException) { return p; }
    }

    /// <summary>
    /// Ignored during an import. The flag is cleared first so that an explicit choice may retry the
    /// preset; a false result can then only mean that there is no preset clip.
    /// </summary>
    public void UseDefault()
    {
        if (Importing) return;
        defaultRecoveryAttempted = false;
        if (StartDefault()) return;
        Report(PresetMissing);
    }

    /// <summary>
    /// True means that a preset candidate was started, not that it will play. The flag is set
    /// before the start, so an error from that candidate finds the attempt already used.
    /// </summary>
    private bool StartDefault()
    {
        if (defaultRecoveryAttempted || defaultClip == null) return false;
        defaultRecoveryAttempted = true;
        StartCandidate("", PresetName, 0, defaultClip, true);
        return true;
    }

    /// <summary>
    /// An empty text from Validate means the file is accepted. A refused file starts the preset
    /// when nothing is playable; otherwise the problem is reported, with a suffix saying the
    /// working video was kept.
    /// </summary>
    public void LoadLocal(string? localPath, string? displayName, int rotation)
    {
        defaultRecoveryAttempted = false;
        string problem = VideoImportPolicy.Validate(localPath);
        if (problem.Length == 0)
        {
            playbackRecoveries = 0;
            string full = Path.GetFullPath(localPath!);
            StartCandidate(full, SafeFileName(displayName ?? full), rotation, null, false);
            return;
        }
        if (!Ready && StartDefault()) return;
        Report(Ready ? problem + Localization.I18n.KeptSuffix : problem);
    }

    private void StartCandidate(string localPath, string name, int rotation, string? clip, bool preset)
    {
        // Passing the new path protects it: if the same import copy was already the candidate,
        // cancelling would otherwise delete the file about to be opened.
        CancelCandidate(localPath);
        candidatePath = localPath;
        candidateName = name;
        candidateDefault = preset;
        // Brings any whole number into 0 to 3, negatives included: -1 becomes 3 and 5 becomes 1.
        pendingTurns = ((rotation % 4) + 4) % 4;
        // The preset has no local file to read. Default metadata means no automatic turn and no
        // display aspect, so Commit relies on the player's own figures.
        metadata = clip != null ? default : VideoFileMetadata.Read(localPath);

        loadingAudio = Node.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0f });
        loading = Node.AddComponent(new VideoPlayer
        {
            IsLooping = true,
            SendFrameReadyEvents = true,
            AudioTarget = loadingAudio,
            Source = clip ?? localPath,
        });
        // Subscribed before Prepare, so that no event it raises is missed.
        loading.Prepared += Prepared;
        loading.FrameReady += FirstFrame;
        loading.ErrorReceived += Error;

        Message = Preparing_;
        prepareStarted = Time.RealtimeSinceStartupAsDouble;
        // A working video stays on the screen while its replacement is prepared.
        if (!Ready) ShowPlaceholder(true);
        loading.Prepare();
        Changed?.Invoke(Message);
    }

    private void Prepared(VideoPlayer p)
    {
        if (p != loading) return;
        // Routed through Error, so a video without a usable size gets the same clean-up and
        // recovery as one that cannot be decoded.
        if (p.Width == 0 || p.Height == 0) { Error(p, "no size"); return; }
        var (w, h) = VideoLayout.DecodeTarget(p.Width, p.Height, DecodeLimit);
        try
        {
            pendingTexture = new Texture2D(w, h) { Name = "Phone video decoded frame", MipMaps = false, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        }
        catch (ArgumentException) { Error(p, "no texture"); return; }
        var px = pendingTexture.Pixels;
        // Sets the fourth byte of each four-byte pixel, the alpha, to 255, so the texture starts
        // out opaque.
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        pendingTexture.Apply();
        // The target is set before Play so that the frames land in the pending texture. The
        // candidate has to play to deliver one, and it does so silently because its audio source
        // starts at volume 0.
        p.TargetTexture = pendingTexture;
        p.Play();
    }

    private void FirstFrame(VideoPlayer p, long frame)
    {
        if (p != loading) return;
        if (frame < 0 || pendingTexture == null || commitQueued) return;
        // Frame 0 is passed over when a later one will come, so a normal video commits on frame 1
        // or after. With a frame count of 0 or 1, frame 0 is accepted, since waiting might end in
        // the timeout.
        if (frame == 0 && p.FrameCount >= 2) return;
        commitQueued = true;
        StartRoutine(CommitRenderedFrame(p));
    }

    /// <summary>
    /// Waits for the end of this frame and then for the next before swapping. The candidate may be
    /// cancelled or replaced meanwhile, hence the second check.
    /// </summary>
    private IEnumerator CommitRenderedFrame(VideoPlayer p)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        if (!p.IsDestroyed && p == loading) Commit(p);
    }

    /// <summary>
    /// Swaps the candidate in and releases the old video only after the new one is on the material,
    /// so the screen is never left without a picture. The old player, sound and texture are held in
    /// locals because the fields are overwritten on the way.
    /// </summary>
    private void Commit(VideoPlayer p)
    {
        var oldPlayer = player;
        var oldAudio = audioSource;
        var oldTexture = texture;
        ResetPresetSound();

        // A current video that failed while playing still becomes the fallback: its import copy must survive this
        // commit's sweep, or one decode failure would delete the player's own file.
        if (path != candidatePath && player != null && (Ready || path.Length > 0))
        {
            // For the preset this path is empty, which Error reads as no fallback file, and it
            // then goes on to StartDefault.
            fallbackPath = path;
            fallbackName = FileName;
            fallbackTurns = userTurns;
        }
        // A video must not be its own fallback. This can happen at start-up, when no video is
        // current and the restored fallback names the file being loaded.
        if (fallbackPath == candidatePath) { fallbackPath = ""; fallbackName = ""; fallbackTurns = 0; }

        player = loading; audioSource = loadingAudio; texture = pendingTexture;
        loading = null; loadingAudio = null; pendingTexture = null;
        commitQueued = false;
        // The Error handler stays attached: from now on the same method treats this player's
        // failures as those of the current video.
        p.Prepared -= Prepared;
        p.FrameReady -= FirstFrame;
        p.SendFrameReadyEvents = false;
        // It was playing only to produce a frame; ApplyPresentation below starts it again if
        // playback is wanted.
        p.Pause();

        sourceAspect = VideoLayout.Aspect(p.Width, p.Height, p.PixelAspectRatioNumerator, p.PixelAspectRatioDenominator);
        automaticTurns = metadata.Rotation;
        // Some decoders deliver the picture already turned. For a 1920 by 1080 file with one turn
        // and a display aspect of 16:9, a player size of 1080 by 1920 means the turn is done: the
        // aspect becomes 0.5625 with no automatic turn. A size of 1920 by 1080 keeps 16:9 and the
        // turn, and DisplayAspect again gives 0.5625. Equal coded sides cannot show the
        // difference, so they are excluded; one pixel of rounding is allowed.
        bool decoderRotated = metadata.Rotation % 2 == 1 && metadata.CodedWidth != metadata.CodedHeight
            && Math.Abs((long)p.Width - metadata.CodedHeight) <= 1 && Math.Abs((long)p.Height - metadata.CodedWidth) <= 1;
        if (metadata.DisplayAspect > 0) sourceAspect = decoderRotated ? 1f / metadata.DisplayAspect : metadata.DisplayAspect;
        if (decoderRotated) automaticTurns = 0;

        userTurns = pendingTurns;
        path = candidatePath;
        currentDefault = candidateDefault;
        FileName = candidateName;
        UserPaused = false;
        hasFrame = true;
        material!.MainTexture = texture;
        // Portrait depends on Ready, the aspect and the turns, so this has to follow the
        // assignments above.
        SetScreenOrientation(Portrait);

        MediaInfo = p.Width + " × " + p.Height;
        if (path.Length > 0)
        {
            // The size is only an extra: if the file cannot be read, the label keeps just the
            // dimensions.
            try { MediaInfo += " · " + VideoImportPolicy.SizeLabel(new FileInfo(path).Length); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        ShowPlaceholder(false);
        Message = ReadyMessage;
        // Saved before the sweep below, so the stored paths it protects already name the new
        // selection and fallback.
        RememberSelection();
        ApplyPresentation();

        if (oldPlayer != null)
        {
            oldPlayer.Stop();
            oldPlayer.ErrorReceived -= Error;
            Scene.Destroy(oldPlayer);
        }
        if (oldAudio != null) Scene.Destroy(oldAudio);
        oldTexture?.Destroy();
        candidatePath = "";

        if (!Importing) imports?.Sweep(path, fallbackPath, savedPath, StoredCurrent(), StoredFallback());
        Changed?.Invoke(LoadedPrefix + FileName);
    }

    /// <summary>
    /// Detaches the handlers before stopping, so the dying player cannot call back. The candidate's
    /// import copy is deleted unless it is the current, fallback, saved or given path; DeleteUnused
    /// leaves files outside the import folder alone. With no candidate this does nothing, so it may
    /// be called at any time.
    /// </summary>
    private void CancelCandidate(string keepPath)
    {
        commitQueued = false;
        if (loading != null)
        {
            loading.Prepared -= Prepared;
            loading.FrameReady -= FirstFrame;
            loading.ErrorReceived -= Error;
            loading.Stop();
            Scene.Destroy(loading);
            loading = null;
        }
        if (loadingAudio != null) { Scene.Destroy(loadingAudio); loadingAudio = null; }
        pendingTexture?.Destroy();
        pendingTexture = null;
        imports?.DeleteUnused(candidatePath, path, fallbackPath, savedPath, keepPath);
        candidatePath = "";
    }

    /// <summary>
    /// A failed candidate is dropped and the current video goes on; if none is ready, the preset is
    /// tried. A failed current video tries the fallback file, then the preset, and only then shows
    /// the empty screen. An error from any other player is just logged.
    /// </summary>
    private void Error(VideoPlayer p, string reason)
    {
        if (p == loading)
        {
            CancelCandidate("");
            if (!Ready && StartDefault()) return;
            Message = Ready ? Undecodable + Localization.I18n.KeptSuffix : Undecodable;
            if (!Ready) ShowPlaceholder(true);
            Changed?.Invoke(Message);
            Log.Warning(DecodeWarning);
            return;
        }
        if (p == player)
        {
            p.Pause();
            // Cleared before UpdatePresetSound, which then sees that nothing is playing and pauses
            // the preset's track.
            hasFrame = false;
            UpdatePresetSound();
            int before = playbackRecoveries++;
            // Only the first failure gets here with 0. After that commit the failed file itself
            // becomes the fallback, and the raised count keeps a second failure from going back to
            // it.
            if (before == 0 && fallbackPath.Length > 0 && fallbackPath != path && RegularFile.TryGetLength(fallbackPath, out _))
            {
                StartCandidate(fallbackPath, fallbackName, fallbackTurns, null, false);
                Log.Warning(DecodeWarning);
                return;
            }
            if (StartDefault())
            {
                Log.Warning(DecodeWarning);
                return;
            }
            material!.MainTexture = emptyTexture;
            ShowPlaceholder(true);
            Report(Interrupted);
            Log.Warning(DecodeWarning);
            return;
        }
        Log.Warning(DecodeWarning);
    }

    private void Report(string message)
    {
        Message = message;
        Changed?.Invoke(message);
    }

    private void ShowPlaceholder(bool shown) => placeholder?.SetActive(shown);

    /// <summary>
    /// Uses real time since start-up for both limits. A preparation that takes too long goes
    /// through Error and so recovers like a decoding failure.
    /// </summary>
    protected override void Update()
    {
        if (Importing && Time.RealtimeSinceStartupAsDouble >= importDeadline) CancelImport(true, true);
        if (loading != null && Time.RealtimeSinceStartupAsDouble - prepareStarted > PrepareTimeout) Error(loading, "timed out");
        UpdatePresetSound();
    }

    /// <summary>
    /// Cancels the import and the candidate first, so neither can deliver into a destroyed
    /// component. The textures, the material and the placeholder node, which hangs under the
    /// surface, are released here explicitly.
    /// </summary>
    protected override void OnDestroy()
    {
        CancelImport(false, false);
        CancelCandidate("");
        ResetPresetSound();
        player?.Stop();
        texture?.Destroy();
        texture = null;
        material?.Destroy();
        material = null;
        emptyTexture?.Destroy();
        emptyTexture = null;
        if (placeholder != null && !placeholder.IsDestroyed) Scene.Destroy(placeholder);
        placeholder = null;
    }
}
