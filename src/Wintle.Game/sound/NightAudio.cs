/*
 * Builds and owns the sources, filters and clips that the night's sound plays through, along with
 * the sound switch, the volumes and the watching rhythm. Initialize must run once before anything
 * can be heard; until then the eight-source array is empty and the playing methods return early.
 * Reset then prepares each night by clearing the remembered state and restoring what caught
 * sequences and drags changed. The wooden fish stands apart from the eight effect sources: it may
 * be missing, and it has its own stop, volume and tempo logic in WatchBackground.
 */
using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;

namespace Wintle.Game.Sound;

/// <summary>
/// Every sound of the night except the phone video's: the visitor heard through walls and the duvet, the door and
/// curtain, the clock, the heartbeat and breath, the duvet, the watching rhythm and the caught sequences' impacts.
/// Stepped by the director; keeps no pause state (the director pauses the whole output).
/// </summary>
public sealed partial class NightAudio : Component
{
    /// <summary>
    /// Shared by Footsteps and FailureStep, which both add up distance in stepDistance.
    /// </summary>
    public const float WalkingStepDistance = 0.384f;
    public const string SoundPreferenceKey = "audio.enabled";
    public const string MokugyoPath = "Audio/Mokugyo";
    public const int RoomMask = 256;

    /// <summary>
    /// The fixed ear for the occlusion ray and the visitor's breath distance; it does not follow
    /// the player's movement.
    /// </summary>
    public static readonly Vector3 ListeningPoint = new(0f, 1.1f, -2.6f);
    private static readonly Vector3 BedPoint = new(0f, 1f, -2.6f);
    private static readonly Vector3 DoorHardwarePoint = new(1.77f, 1.05f, RoomLayout.Front(4.12f));
    private static readonly Vector3 CurtainHardwarePoint = new(3.03f, 1.2f, -1.3f);
    /// <summary>
    /// Seconds per loop, paired by index with WoodTempos as 60 / tempo: 90 BPM gives 2/3 s. Change
    /// both arrays together, and the index choice in WatchBackground with them.
    /// </summary>
    private static readonly float[] WoodLengths = { 1f, 2f / 3f, 0.5f };
    private static readonly int[] WoodTempos = { 60, 90, 120 };

    private readonly Random cosmetic = new();

    /// <summary>
    /// Null until Initialize has run, which is why methods check Initialized before touching them.
    /// </summary>
    private AudioSource visitor = null!, details = null!, hardware = null!, bed = null!, room = null!, inner = null!, bedding = null!, playerVoice = null!;
    private AudioSource? woodfish;
    private AudioLowPassFilter filter = null!, detailFilter = null!, hardwareFilter = null!, bedFilter = null!, beddingFilter = null!;
    private AudioClip glass = null!, clock = null!, heartbeat = null!, impact = null!, ringing = null!;
    private ContactFoley contacts = null!;
    private VisitorFoley foley = null!;
    private AudioClip[]? woodLoops;
    /// <summary>
    /// Starts empty rather than null so that volume changes and stops before Initialize simply do
    /// nothing.
    /// </summary>
    private AudioSource[] eight = Array.Empty<AudioSource>();

    private bool rememberPreferences;
    private float sleepFade = 1f;
    /// <summary>
    /// Index of the loop now playing, or -1 when stopped, which makes WatchBackground start afresh.
    /// </summary>
    private int woodSpeed = -1;
    private float stepDistance;
    /// <summary>
    /// Deadlines in the night's elapsed time, not real time.
    /// </summary>
    private float nextTick, nextHeart;
    private float stillTime;
    private bool stillCloth, stillBreath;
    /// <summary>
    /// Last step's openings; DoorAndCurtain needs them to tell closing from opening.
    /// </summary>
    private float previousDoor, previousCurtain;
    private bool closing, curtainClosing;
    private bool coverMoving, coverRaising;
    private int lastCue = -1;
    private VisitorPatrol.Motion lastMotion;
    private float calm;
    /// <summary>
    /// Deadlines and last time seen on the clock TickSuffocation is given, which is separate from
    /// the night's elapsed time.
    /// </summary>
    private float pressureHeart, pressureBreath, pressureLastTime;
    private float nextDragCloth;
    private bool dragAudio, dragGripPlayed;
    private int dragTake;

    /// <summary>
    /// Sound on; loaded from and saved to the preference store when remembering. This is the player's sound switch,
    /// not the component's own enabled flag, which stays on.
    /// </summary>
    public new bool Enabled { get; private set; } = true;

    /// <summary>
    /// Set only once every source and clip exists, so a true value makes the non-null fields
    /// usable.
    /// </summary>
    public bool Initialized { get; private set; }

    /// <summary>Decibels to a linear gain.</summary>
    public static float Db(float x) => MathF.Pow(10f, x / 20f);

    protected override bool WantsUpdate => false;

    /// <summary>Builds the sources, loads the recordings and synthesises the clips; once, at start-up.</summary>
    public void Initialize(bool remember)
    {
        if (Initialized) return;
        rememberPreferences = remember;
        // With nothing stored the default of 1 leaves sound on.
        if (remember) Enabled = LocalPreferences.GetInt(SoundPreferenceKey, 1) != 0;

        // A failure here is only logged: woodfish stays null, the watching rhythm is silent and
        // everything else still works.
        LoadWoodfish();

        visitor = Positioned("Visitor footsteps and contact", new Vector3(1.8f, 0.2f, RoomLayout.Front(5f)), 48, out filter!);
        bed = Positioned("Cloth and breath", BedPoint, 96, out bedFilter!, 11000f);
        room = Positioned("Clock", new Vector3(-1.6f, 2f, RoomLayout.Front(3.8f)), 192, out _, withFilter: false);
        details = Positioned("Visitor clothing and quiet breath", new Vector3(1.8f, 1.3f, 3.8f), 176, out detailFilter!);
        details.MinDistance = 0.6f;
        hardware = Positioned("Door and aperture hardware", DoorHardwarePoint, 56, out hardwareFilter!);
        inner = Flat("Subjective ringing", 80);
        bedding = Positioned("Bed frame contact", new Vector3(0f, 0.65f, -1.4f), 160, out beddingFilter!, 8000f);
        playerVoice = Flat("Player quiet breathing", 160);
        // This list decides what StopAll and RefreshVolume reach, so a new effect source must be
        // added here. The wooden fish is left out because its volume is driven separately.
        eight = new[] { visitor, bed, room, details, hardware, inner, bedding, playerVoice };

        contacts = new ContactFoley();
        // Missing recordings are reported but do not stop the set-up.
        if (!contacts.Ready) Log.Error("Contact Foley is incomplete");
        foley = new VisitorFoley();
        if (!foley.Ready) Log.Error("Visitor recorded Foley is incomplete");

        glass = SynthClips.Glass();
        clock = SynthClips.Clock();
        heartbeat = SynthClips.Heartbeat();
        impact = SynthClips.Impact();
        ringing = SynthClips.Ringing();
        Initialized = true;
        // Needs the filled array, so that the sources start at the current effects volume.
        RefreshVolume();
    }

    private void LoadWoodfish()
    {
        byte[]? bytes = Resources.LoadBytes(MokugyoPath);
        if (bytes == null)
        {
            Log.Error("Missing CC0 Mokugyo recording");
            return;
        }
        var recording = AudioClip.FromWav("Mokugyo", bytes, out _);
        if (recording == null || recording.Samples == 0)
        {
            Log.Error("Cannot read Mokugyo sample data");
            return;
        }
        woodLoops = CutLoops(recording);
        var node = new Node("Watching rhythm · wooden fish", Node);
        woodfish = node.AddComponent<AudioSource>();
        woodfish.SpatialBlend = 0f;
        woodfish.Loop = true;
        woodfish.Priority = 160;
    }

    /// <summary>The three loops from the start of the recording, one channel, silence past its end.</summary>
    internal static AudioClip[] CutLoops(AudioClip recording)
    {
        var loops = new AudioClip[WoodLengths.Length];
        for (int k = 0; k < loops.Length; k++)
        {
            // At 44,100 samples a second the loops hold 44,100, 29,400 and 22,050 samples. All
            // start at sample 0, so a faster tempo comes from a shorter cut and leaves the pitch
            // unchanged.
            int count = (int)Math.Round(WoodLengths[k] * recording.Frequency, MidpointRounding.AwayFromZero);
            var data = new float[count];
            for (int i = 0; i < count; i++)
            {
                float sum = 0;
                for (int c = 0; c < recording.Channels; c++) sum += recording.Sample(i, c);
                // Averaging instead of summing keeps the mix within the range of its channels: 0.4
                // and 0.2 become 0.3.
                data[i] = sum / recording.Channels;
            }
            loops[k] = AudioClip.Create("Mokugyo " + WoodTempos[k] + " BPM", data, 1, recording.Frequency);
        }
        return loops;
    }

    /// <summary>
    /// Makes a child node with a fully spatial source. The filter comes back null when withFilter
    /// is false, as for the clock, so only callers that ask for one may rely on it.
    /// </summary>
    private AudioSource Positioned(string name, Vector3 position, int priority, out AudioLowPassFilter? lowPass, float cutoff = AudioLowPassFilter.DefaultCutoff, bool withFilter = true)
    {
        var node = new Node(name, Node) { Position = position };
        var source = node.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.MaxDistance = 18f;
        source.Priority = priority;
        lowPass = null;
        if (withFilter)
        {
            lowPass = node.AddComponent<AudioLowPassFilter>();
            lowPass.CutoffFrequency = cutoff;
        }
        return source;
    }

    /// <summary>
    /// For sounds inside the player's head: no spatial blend and no filter, so neither position nor
    /// occlusion changes them.
    /// </summary>
    private AudioSource Flat(string name, int priority)
    {
        var node = new Node(name, Node);
        var source = node.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.Priority = priority;
        return source;
    }

    /// <summary>Sound on or off; remembered in the preference store when remembering.</summary>
    public void Mute()
    {
        Enabled = !Enabled;
        if (rememberPreferences)
        {
            LocalPreferences.SetInt(SoundPreferenceKey, Enabled ? 1 : 0);
            LocalPreferences.Save();
        }
        // Switching off silences what is already sounding. Switching on restarts nothing itself;
        // later calls to Tick and WatchBackground bring the sound back.
        if (!Enabled)
        {
            StopWoodfish();
            StopAll();
        }
    }

    /// <summary>The eight sources follow the sleep fade and the effects volume; the wooden fish drops to 0 and fades back in.</summary>
    public void RefreshVolume()
    {
        // The factors multiply: a fade of 0.5 with effects at 0.8 gives 0.4.
        float v = sleepFade * ExperienceOptions.Effects;
        foreach (var s in eight) s.Volume = v;
        if (woodfish != null) woodfish.Volume = 0f;
    }

    /// <summary>
    /// Each call goes through RefreshVolume, so it also drops the wooden fish to 0.
    /// </summary>
    public void SetSleepFade(float value)
    {
        sleepFade = SpaceMath.ClampFinite(value, 0f, 1f, 1f);
        RefreshVolume();
    }

    /// <summary>A night begins, ends without a caught sequence or sleep ending, or the title returns.</summary>
    public void Reset()
    {
        StopWoodfish();
        // Clears the drag's flags and takes; the bed source's position is restored separately
        // below.
        EndDrag();
        pressureHeart = pressureBreath = pressureLastTime = 0;
        coverMoving = false;
        // The zero deadlines let clock and heart sound as soon as the new night allows, instead of
        // waiting out the previous night's times.
        stepDistance = nextTick = nextHeart = stillTime = previousDoor = previousCurtain = calm = 0;
        stillCloth = stillBreath = closing = curtainClosing = false;
        // Makes the patrol's first serial count as new, so its opening cue is heard.
        lastCue = -1;
        // Plain state above is cleared regardless; everything below touches objects that
        // Initialize creates.
        if (!Initialized) return;
        StopAll();
        bed.Pitch = 1f;
        bed.Node.Position = BedPoint;
        bedFilter.CutoffFrequency = 11000f;
        beddingFilter.CutoffFrequency = 8000f;
        // Undoes a sleep fade, which would otherwise keep the next night quiet; RefreshVolume must
        // follow to apply it.
        sleepFade = 1f;
        RefreshVolume();
    }

    /// <summary>The watching rhythm: its loop follows the night's progress and it ducks while a threat is near.</summary>
    public void WatchBackground(bool active, float nightPhase, bool nearby)
    {
        if (!Enabled || !active || woodfish == null || woodLoops == null)
        {
            StopWoodfish();
            return;
        }
        // The night's thirds select 60, 90 and 120 BPM; a phase of 0.5 picks the middle loop.
        int index = nightPhase < 0.33f ? 0 : nightPhase < 0.66f ? 1 : 2;
        float g = Db(nearby ? -28f : -18f) * ExperienceOptions.Effects;
        // Only a change of loop restarts the source; doing it on every call would keep cutting the
        // rhythm off.
        if (index != woodSpeed)
        {
            woodfish.Stop();
            woodfish.Clip = woodLoops[index];
            woodfish.Volume = g;
            // Scheduled slightly ahead on the mixer's clock, so the start does not depend on when
            // this call happens to run.
            woodfish.PlayScheduled(woodfish.Mixer.DspTime + 0.08);
            woodSpeed = index;
        }
        // Moves at most 1.8 per second in unscaled time. With effects at 1, ducking from about
        // 0.126 to 0.040 takes roughly 0.05 s.
        woodfish.Volume = SpaceMath.MoveTowards(woodfish.Volume, g, 1.8f * Time.UnscaledDeltaTime);
    }

    public void StopWoodfish()
    {
        woodfish?.Stop();
        // Forgetting the index matters: otherwise WatchBackground would take the stopped loop for
        // a playing one and never restart it.
        woodSpeed = -1;
    }

    /// <summary>
    /// Leaves the wooden fish alone; callers that want full silence also call StopWoodfish.
    /// </summary>
    private void StopAll()
    {
        foreach (var s in eight) s.Stop();
    }

    private AudioClip? PickCloth() => foley.Cloth();
}
