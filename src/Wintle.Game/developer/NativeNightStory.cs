using Wintle.Engine.Platform;
using Wintle.Game.Night;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>
/// The start of night 1 played with key presses, with a picture at each moment a player would remember: the
/// title, the opening look-in, watching the phone, under the duvet, and the ending page after she catches the
/// phone's glow. Then the game quits. Used by the smoke test in the real window.
/// </summary>
public sealed class NativeNightStory
{
    private readonly NativeNight night;
    private readonly string folder;
    private int step;
    private int wait;
    private float mark;

    public NativeNightStory(NativeNight night, string folder)
    {
        this.night = night;
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Before each frame; <paramref name="shoot"/> asks for a screenshot of that frame.</summary>
    public void BeforeFrame(int frame, Action<int, string> shoot)
    {
        if (!night.Ready) return;
        if (wait > 0) { wait--; return; }
        var s = night.State;
        // A lost window focus pauses the night; come back from the pause page as a player would.
        if (night.IsPaused && Application.IsFocused)
        {
            Input.Tap(Key.Escape);
            wait = 5;
            return;
        }
        void Shot(string name) { shoot(frame, Path.Combine(folder, name + ".png")); Log.Info("STORY_SHOT " + name + " t=" + s.Elapsed.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)); }
        switch (step)
        {
            case 0: wait = 30; step++; break;
            case 1: Shot("title"); wait = 2; step++; break;
            // Enter on the start link opens the stage picker; Enter again starts the night it focuses.
            case 2: Input.Tap(Key.Enter); wait = 5; step = 20; break;
            case 20: Input.Tap(Key.Enter); step = 3; break;
            case 3:
                if (s.Opening && s.Elapsed > 1.6f) { Shot("opening"); step++; }
                break;
            case 4:
                if (!s.Opening && s.Mode == NightState.Phase.Playing) { Input.Tap(Key.Tab); step++; }
                break;
            case 5:
                if (night.Focus >= 1f) { mark = s.Elapsed; step++; }
                break;
            case 6:
                if (s.Elapsed - mark > 1.5f) { Shot("watching"); wait = 2; step++; }
                break;
            case 7: Input.Tap(Key.E); step++; break;
            case 8:
                if (s.Concealment >= 0.999f) { mark = s.Elapsed; step++; }
                break;
            case 9:
                if (s.Elapsed - mark > 1f) { Shot("covered"); wait = 2; step++; }
                break;
            case 10:
                // Out with the phone and careless from here: she will see its glow.
                if (night.EndingShown) { wait = 20; step = 11; }
                else if (s.Mode == NightState.Phase.Playing && !s.TaskOpen && !s.Breathing) { Input.Tap(Key.Tab); wait = 10; }
                break;
            case 11: Shot("ending"); wait = 3; step++; break;
            case 12: Application.Quit(); break;
        }
    }
}
