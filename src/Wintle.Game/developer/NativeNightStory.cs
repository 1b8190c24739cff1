using System.Globalization;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Game.Developer;

/// <summary>
/// The start of night 1 played with key presses, with a picture at each moment a player would remember: the
/// title, the opening look-in, watching the phone, under the duvet, and the ending page after she catches the
/// phone's glow. Then the game quits. Used by the smoke test in the real window.
/// </summary>
public sealed class NativeNightStory : ScriptedPlayer
{
    public NativeNightStory(NativeNight night, string folder) : base(night, folder) { }

    // A lost window focus pauses the night; come back from the pause page as a player would.
    protected override int Interrupt()
    {
        if (!Night.IsPaused || !Application.IsFocused) return 0;
        Tap(Key.Escape);
        return 6;
    }

    private void Shot(string name)
    {
        Picture(name);
        Log.Info("STORY_SHOT " + name + " t=" + Night.State.Elapsed.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override IEnumerable<int> Script()
    {
        var s = Night.State;
        yield return 31;
        Shot("title");
        yield return 3;
        // Enter on the start link opens the stage picker; Enter again starts the night it focuses.
        Tap(Key.Enter);
        yield return 6;
        Tap(Key.Enter);
        yield return 1;
        while (!(s.Opening && s.Elapsed > 1.6f)) yield return 1;
        Shot("opening");
        yield return 1;
        while (s.Opening || s.Mode != NightState.Phase.Playing) yield return 1;
        foreach (int wait in PhoneOutAndWatch(1.5f)) yield return wait;
        Shot("watching");
        yield return 3;
        Tap(Key.E);
        yield return 1;
        while (s.Concealment < 0.999f) yield return 1;
        float mark = s.Elapsed;
        yield return 1;
        while (s.Elapsed - mark <= 1f) yield return 1;
        Shot("covered");
        yield return 3;
        // Out with the phone and careless from here: she will see its glow.
        while (!Night.EndingShown)
        {
            if (s.Mode == NightState.Phase.Playing && !s.TaskOpen && !s.Breathing)
            {
                Tap(Key.Tab);
                yield return 11;
            }
            else yield return 1;
        }
        yield return 21;
        Shot("ending");
        yield return 4;
    }
}
