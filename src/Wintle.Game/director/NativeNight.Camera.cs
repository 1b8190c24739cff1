using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// The player's input (look, keys, phone, duvet, breath) and each step's presentation through the player's view.
public sealed partial class NativeNight
{
    private readonly PlayerView player = new();

    /// <summary>The player's look, the phone's raise and the camera they place.</summary>
    public PlayerView Player => player;

    /// <summary>Reference pixels per screen pixel of a drag: the safe area's height over 720, at least 0.1.</summary>
    public float LookPixelScale => MathF.Max(0.1f, (display != null && display.SafePixels.W >= 1f ? display.SafePixels.W : Screen.Height) / 720f);

    /// <summary>Turns the view by a drag in reference pixels (x right, y up); only while the night plays and the eyes are free.</summary>
    public void Look(Vector2 delta)
    {
        if (paused || State.Mode != NightState.Phase.Playing || State.Breathing || TitleShown || EndingShown || State.Covered) return;
        player.Look(delta, State.Working, ExperienceOptions.Sensitivity);
    }

    public void LookAt(int point)
    {
        if (State.Breathing || State.Covered) return;
        player.LookAt(point, State.Working);
    }

    private void ResetLookState() => player.ResetLookState();

    private void Keyboard()
    {
        if (Input.GetKeyDown(Key.E)) Cover();
        if (Input.GetKeyDown(Key.Tab)) Task();
        if (Input.GetKeyDown(Key.Q)) LookAt(0);
        if (Input.GetKeyDown(Key.Space))
        {
            if (State.Breathing) Breath();
            else if (State.Working) phone!.TogglePause();
        }
    }

    /// <summary>Takes the phone out or puts it away; from under the duvet it uncovers and takes it out in one go.</summary>
    public void Task()
    {
        if (!ready || State.Opening) return;
        if (Previews.Runs) BeginNight(false, null);
        StopWatchBackground();
        if (State.Covered)
        {
            State.ToggleCover();
            sound!.Posture(false);
        }
        State.OpenTask();
        sound!.PhoneHandling();
    }

    /// <summary>Pulls the duvet up or down.</summary>
    public void Cover()
    {
        if (!ready || State.Mode != NightState.Phase.Playing || State.Breathing) return;
        if (Previews.Runs && !Previews.Bedding) BeginNight(false, null);
        StopWatchBackground();
        if (State.Opening) return;
        State.ToggleCover();
        sound!.Posture(State.Covered);
    }

    public void Breath()
    {
        State.TapBreath();
        sound?.Breath();
    }

    // One world step of the player's presentation: the view, then the eyelids, the vision and the unease (the duvet
    // follows the cover once the frame's steps are done).
    private void PresentPlayer(float dt)
    {
        PresentedSteps++;
        float c = player.Present(dt, Room!, State, phone!, TitleShown, Previews.Runs, Previews.Bedding, life, relief.Weight);
        Eyelids(c, State.Anxiety);
        Vision(c, State.Anxiety);
        float w = SpaceMath.Clamp01(relief.Weight);
        float alpha = (State.Suspicion * 0.002f + c * State.Anxiety * 0.0015f) * (1f - 0.45f * w);
        risk.Color = new Color(0.35f, 0.08f, 0.18f, alpha);
    }

    private void ToTitleView()
    {
        if (Room != null && ready) PlayerView.TitleView(Room);
    }
}
