using Wintle.Engine.Rendering;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The caught-sequence layer's model: the blackout, the subtitle, and when "立即重试" and "跳过演出" may be
/// pressed, following the sequence frame by frame. The sleep ending borrows the same blackout, in its own colour and
/// without the buttons. It stays open under the ending page that follows. Skip and retry are the director's to do.
/// </summary>
public sealed class CaughtDisplay : Page<CaughtDisplayView>
{
    public const string PanelName = "Caught sequence";
    /// <summary>Seconds into the sequence after which retry, then skip, are offered (strictly after).</summary>
    public const float RetryAfter = 0.75f, SkipAfter = 1.5f;

    /// <summary>The caught sequence's blackout, a deep violet black; the sequence sets its alpha.</summary>
    public static readonly Color CaughtBlackout = new(0.012f, 0.006f, 0.018f, 0f);
    /// <summary>The sleep ending's fade to black.</summary>
    public static readonly Color SleepBlackout = new(0.005f, 0.006f, 0.009f, 0f);

    private readonly Action skip, retry;

    public CaughtDisplay(Action skip, Action retry) : base(PanelName)
    {
        this.skip = skip;
        this.retry = retry;
    }

    public Color Blackout { get; private set; } = CaughtBlackout;
    public string Subtitle { get; private set; } = "";
    public bool RetryOffered { get; private set; }
    public bool SkipOffered { get; private set; }
    /// <summary>A replay: retry reads "重播".</summary>
    public bool Replay { get; private set; }
    public string RetryLabel => Replay ? "重播" : "立即重试";

    public void PressSkip() => skip();

    public void PressRetry() => retry();

    /// <summary>A caught sequence begins: clear blackout, no subtitle, no buttons yet.</summary>
    public void BeginCaught(bool replay)
    {
        Replay = replay;
        Blackout = CaughtBlackout;
        Subtitle = "";
        RetryOffered = SkipOffered = false;
    }

    /// <summary>The sequence's frame: its blackout and subtitle, and the buttons once their time has passed, until it is done.</summary>
    public void Follow(float black, string subtitle, float elapsed, bool done)
    {
        Blackout = CaughtBlackout.WithAlpha(black);
        Subtitle = done ? "" : subtitle;
        RetryOffered = !done && elapsed > RetryAfter;
        SkipOffered = !done && elapsed > SkipAfter;
    }

    /// <summary>The sleep ending begins: its colour, clear, nothing to press.</summary>
    public void BeginSleep()
    {
        Blackout = SleepBlackout;
        Subtitle = "";
        RetryOffered = SkipOffered = false;
    }

    /// <summary>The sleep ending's fade, 0..1.</summary>
    public void Fade(float black) => Blackout = SleepBlackout.WithAlpha(black);
}
