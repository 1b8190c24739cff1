using Wintle.Engine.Platform;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>
/// A player made of a script, for the tours, the benchmark and the tests: once the director is ready, before each
/// frame it either waits out the frames its script last asked for or runs the script on to its next wait. It presses
/// keys through the input as a player does, asks for pictures of a frame into its folder, and quits the game when its
/// script ends. It reads the game only to decide what to press.
/// </summary>
public abstract class ScriptedPlayer
{
    private static readonly Action<int, string> NoPictures = static (_, _) => { };

    private readonly string? folder;
    private IEnumerator<int>? script;
    private int wait;
    private Action<int, string> shoot = NoPictures;

    protected ScriptedPlayer(NativeNight night, string? folder = null)
    {
        Night = night;
        this.folder = folder;
        if (folder != null) Directory.CreateDirectory(folder);
    }

    protected NativeNight Night { get; }

    /// <summary>The frame about to run.</summary>
    protected int Frame { get; private set; }

    /// <summary>Before each frame; <paramref name="shot"/> asks for a screenshot of that frame into a file.</summary>
    public void BeforeFrame(int frame, Action<int, string> shot)
    {
        Frame = frame;
        shoot = shot;
        EveryFrame();
        if (!Night.Ready) return;
        if (wait > 0)
        {
            wait--;
            return;
        }
        int interrupted = Interrupt();
        if (interrupted > 0)
        {
            wait = interrupted - 1;
            return;
        }
        script ??= Script().GetEnumerator();
        if (script.MoveNext()) wait = Math.Max(0, script.Current - 1);
        else Application.Quit();
    }

    /// <summary>Before each frame of a run that keeps no pictures (headless runs, tests): frames are counted here.</summary>
    public void BeforeFrame() => BeforeFrame(Frame + 1, NoPictures);

    /// <summary>After each frame with its measured time.</summary>
    public virtual void AfterFrame(int frame, double seconds) { }

    /// <summary>The script: each value is the number of frames until it goes on (1 is the next frame).</summary>
    protected abstract IEnumerable<int> Script();

    /// <summary>Runs before the script each frame it would run; a positive answer is a wait that takes the frame instead.</summary>
    protected virtual int Interrupt() => 0;

    /// <summary>Runs first in every frame, ready or not, waiting or not.</summary>
    protected virtual void EveryFrame() { }

    /// <summary>A picture of this frame, named in the folder.</summary>
    protected void Picture(string name)
    {
        if (folder != null) shoot(Frame, Path.Combine(folder, name + ".png"));
    }

    protected static void Tap(Key key) => Input.Tap(key);

    /// <summary>A script step: the phone taken out with Tab, then <paramref name="seconds"/> of night time watching it.</summary>
    protected IEnumerable<int> PhoneOutAndWatch(float seconds)
    {
        var s = Night.State;
        Tap(Key.Tab);
        yield return 1;
        while (Night.Player.Focus < 1f) yield return 1;
        float mark = s.Elapsed;
        yield return 1;
        while (s.Elapsed - mark <= seconds) yield return 1;
    }
}
