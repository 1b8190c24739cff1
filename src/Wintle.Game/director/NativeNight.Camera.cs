using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// The first-person camera and the player's input: look, keys, phone, duvet, breath, and the per-step presentation.
public sealed partial class NativeNight
{
    public const float RoomPitchMin = -38f, RoomPitchMax = 48f, WatchPitchMin = -56f, WatchPitchMax = 30f, YawLimit = 145f;
    public const float WatchPitchOffset = 18f;
    private static readonly float[] PresetYaw = { 15f, -99f, -1f, 71f };
    private static readonly float[] PresetPitch = { -2f, -5f, 2f, -6f };
    private static readonly Vector3 TitleEye = new(-0.8f, 1.42f, -3.1f);
    private static readonly Vector3 TitleTarget = new(0.9f, 1.08f, 3f);

    private float yaw = 15f, pitch, lookYaw = 15f, lookPitch;
    private float watchYaw, watchPitch, phoneViewYaw, phoneViewPitch;
    private bool wasWatching;
    private float focus;

    public (float Yaw, float Pitch) RoomView => (yaw, pitch);
    public (float Yaw, float Pitch) WatchView => (watchYaw, watchPitch);

    /// <summary>Reference pixels per screen pixel of a drag: the safe area's height over 720, at least 0.1.</summary>
    public float LookPixelScale => MathF.Max(0.1f, (display != null && display.SafePixels.W >= 1f ? display.SafePixels.W : Screen.Height) / 720f);

    /// <summary>Turns the view by a drag in reference pixels (x right, y up).</summary>
    public void Look(Vector2 delta)
    {
        if (paused || State.Mode != NightState.Phase.Playing || State.Breathing || TitleShown || EndingShown || State.Covered) return;
        UpdateLookState(State.Working);
        float s = ExperienceOptions.Sensitivity;
        if (State.Working)
        {
            watchYaw = Math.Clamp(watchYaw + delta.X * s * 0.13f, -YawLimit, YawLimit);
            watchPitch = Math.Clamp(watchPitch - delta.Y * s * 0.11f, WatchPitchMin, WatchPitchMax);
        }
        else
        {
            yaw = Math.Clamp(yaw + delta.X * s * 0.13f, -YawLimit, YawLimit);
            pitch = Math.Clamp(pitch - delta.Y * s * 0.11f, RoomPitchMin, RoomPitchMax);
        }
    }

    public void LookAt(int point)
    {
        if (State.Breathing || State.Covered || point < 0 || point >= PresetYaw.Length) return;
        UpdateLookState(State.Working);
        if (State.Working)
        {
            watchYaw = PresetYaw[point];
            watchPitch = PresetPitch[point] - WatchPitchOffset;
        }
        else
        {
            yaw = PresetYaw[point];
            pitch = PresetPitch[point];
        }
    }

    private void UpdateLookState(bool watching)
    {
        if (watching && !wasWatching)
        {
            watchYaw = phoneViewYaw = yaw;
            watchPitch = phoneViewPitch = Math.Clamp(pitch - WatchPitchOffset, WatchPitchMin, WatchPitchMax);
        }
        else if (!watching && wasWatching)
        {
            yaw = watchYaw;
            lookYaw = phoneViewYaw;
            pitch = watchPitch + WatchPitchOffset;
            lookPitch = phoneViewPitch + WatchPitchOffset;
        }
        wasWatching = watching;
    }

    private void ResetLookState()
    {
        watchYaw = watchPitch = phoneViewYaw = phoneViewPitch = 0;
        wasWatching = false;
    }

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
        if (preview) BeginNight(false, null);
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
        if (preview && !beddingPreview) BeginNight(false, null);
        StopWatchBackground();
        if (State.Opening) return;
        State.ToggleCover();
        phone!.SetPresentation(false, sound!.Enabled);
        State.VideoPlaying = false;
        sound.Posture(State.Covered);
    }

    public void Breath()
    {
        State.TapBreath();
        sound?.Breath();
    }

    private void PresentPlayer(float dt)
    {
        PresentedSteps++;
        var room = Room!;
        bool titleShown = TitleShown;
        float target;
        if (State.Working)
        {
            UpdateLookState(!titleShown);
            target = !titleShown && State.Concealment < 0.08f ? 1f : 0f;
        }
        else
        {
            if (wasWatching) UpdateLookState(false);
            target = 0f;
        }
        focus = target > focus ? MathF.Min(target, focus + dt / 0.32f) : MathF.Max(target, focus - dt / 0.18f);
        focus = SpaceMath.Clamp01(focus);
        float s = focus * focus * (3f - 2f * focus);

        float c = titleShown ? 0f : State.Concealment;
        float m = ExperienceOptions.MotionScale;
        float w = SpaceMath.Clamp01(relief.Weight);
        room.Eyes.Position = new Vector3(0, 1.12f + 0.025f * s + MathF.Sin(1.65f * life) * (0.003f - 0.0015f * w) * m - 0.026f * c, -2.6f);

        float k = SpaceMath.Clamp01(1f - MathF.Exp(-10f * dt));
        lookPitch += k * (pitch - lookPitch);
        lookYaw += k * ShortestAngle(lookYaw, yaw);
        phoneViewYaw += k * ShortestAngle(phoneViewYaw, watchYaw);
        phoneViewPitch += k * (watchPitch - phoneViewPitch);

        float camPitch = SpaceMath.Lerp(lookPitch, phoneViewPitch + WatchPitchOffset, s);
        camPitch = SpaceMath.Lerp(camPitch, 11f, SpaceMath.Clamp01(c));
        float camYaw = lookYaw + s * ShortestAngle(lookYaw, phoneViewYaw);
        float roll = MathF.Sin(0.5f * life) * 0.035f * m;
        room.Eyes.Rotation = SpaceMath.Euler(camPitch, camYaw, roll);
        room.EyesCamera.FieldOfView = 62f - 4f * s;
        if (titleShown) TitleView();
        else if (preview) room.EyesCamera.FieldOfView = beddingPreview ? 64f : 58f;

        bool phoneShown = c < 0.7f && focus > 0.015f;
        if (room.Device.ActiveSelf != phoneShown) room.Device.SetActive(phoneShown);
        room.PosePhone(phone!.Portrait, dt, false);
        room.Device.LocalPosition = new Vector3(0, s * (room.PhoneViewHeight + 0.4f) - 0.4f, room.PhoneViewDistance);
        phone.SetScreenOrientation(phone.Portrait);
        room.Device.LocalRotation = SpaceMath.Euler((1f - s) * 10f - 6f, 0, MathF.Sin(1.65f * life) * 0.18f * m);

        effects!.SetDuvet(c, life, paused);
        Eyelids(c, State.Anxiety);
        Vision(c, State.Anxiety);
        float alpha = (State.Suspicion * 0.002f + c * State.Anxiety * 0.0015f) * (1f - 0.45f * w);
        risk.Color = new Color(0.35f, 0.08f, 0.18f, alpha);
    }

    /// <summary>The signed shortest turn from a to b in degrees, -180..180.</summary>
    public static float ShortestAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d < 0) d += 360f;
        return d > 180f ? d - 360f : d;
    }

    private void TitleView()
    {
        var room = Room!;
        room.Eyes.Position = TitleEye;
        room.Eyes.Rotation = SpaceMath.LookRotation(Vector3.Normalize(TitleTarget - TitleEye));
        room.EyesCamera.FieldOfView = 61f;
    }

    private void ToTitleView()
    {
        if (Room != null && ready) TitleView();
    }
}
