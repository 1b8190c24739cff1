using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Night;
using Wintle.Game.Phone;
using Wintle.Game.Room;

namespace Wintle.Game.Director;

/// <summary>
/// The player's first-person view: where the eyes look in the room and at the phone, how far the phone is raised,
/// and each world step's presentation of the eyes, the camera and the held phone. It decides nothing about the
/// night: the director tells it what the player does and draws the duvet, eyelids and unease from what it returns.
/// </summary>
public sealed class PlayerView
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
    /// <summary>How far the phone is raised into view, 0..1.</summary>
    public float Focus => focus;

    /// <summary>Turns the room view, or the view over the phone while it is out, by a drag in reference pixels.</summary>
    public void Look(Vector2 delta, bool working, float sensitivity)
    {
        UpdateLookState(working);
        if (working)
        {
            watchYaw = Math.Clamp(watchYaw + delta.X * sensitivity * 0.13f, -YawLimit, YawLimit);
            watchPitch = Math.Clamp(watchPitch - delta.Y * sensitivity * 0.11f, WatchPitchMin, WatchPitchMax);
        }
        else
        {
            yaw = Math.Clamp(yaw + delta.X * sensitivity * 0.13f, -YawLimit, YawLimit);
            pitch = Math.Clamp(pitch - delta.Y * sensitivity * 0.11f, RoomPitchMin, RoomPitchMax);
        }
    }

    /// <summary>Looks at one of the four preset points (door first); false when there is no such point.</summary>
    public bool LookAt(int point, bool working)
    {
        if (point < 0 || point >= PresetYaw.Length) return false;
        UpdateLookState(working);
        if (working)
        {
            watchYaw = PresetYaw[point];
            watchPitch = PresetPitch[point] - WatchPitchOffset;
        }
        else
        {
            yaw = PresetYaw[point];
            pitch = PresetPitch[point];
        }
        return true;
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

    public void ResetLookState()
    {
        watchYaw = watchPitch = phoneViewYaw = phoneViewPitch = 0;
        wasWatching = false;
    }

    /// <summary>A night begins: the phone down, the eyes on the door side, a little raised.</summary>
    public void BeginNight()
    {
        focus = 0;
        yaw = 15; pitch = 18; lookYaw = 15; lookPitch = 18;
    }

    /// <summary>Points the room view (a developer preview's framing); <paramref name="immediate"/> skips the eyes' lag.</summary>
    public void SetRoomView(float yawDegrees, float pitchDegrees, bool immediate)
    {
        yaw = yawDegrees;
        pitch = pitchDegrees;
        if (!immediate) return;
        lookYaw = yawDegrees;
        lookPitch = pitchDegrees;
    }

    /// <summary>Back to the title: the phone down, the room view levelled.</summary>
    public void ToTitle()
    {
        focus = 0;
        yaw = 15;
        pitch = 1;
    }

    /// <summary>
    /// One world step: the phone rises or falls, the eyes follow the views with a short lag and breathe, the held
    /// phone is posed. Returns the cover to draw (the night's concealment, none on the title).
    /// </summary>
    public float Present(float dt, INightRoom room, NightState state, PhoneVideo phone, bool titleShown, bool preview, bool beddingPreview,
        float life, float reliefWeight)
    {
        float target;
        if (state.Working)
        {
            UpdateLookState(!titleShown);
            target = !titleShown && state.Concealment < 0.08f ? 1f : 0f;
        }
        else
        {
            if (wasWatching) UpdateLookState(false);
            target = 0f;
        }
        focus = target > focus ? MathF.Min(target, focus + dt / 0.32f) : MathF.Max(target, focus - dt / 0.18f);
        focus = SpaceMath.Clamp01(focus);
        float s = focus * focus * (3f - 2f * focus);

        float c = titleShown ? 0f : state.Concealment;
        float m = ExperienceOptions.MotionScale;
        float w = SpaceMath.Clamp01(reliefWeight);
        room.Eyes.Position = new Vector3(RoomLayout.Eyes.X, RoomLayout.Eyes.Y + 0.025f * s + MathF.Sin(1.65f * life) * (0.003f - 0.0015f * w) * m - 0.026f * c, RoomLayout.Eyes.Z);

        float k = SpaceMath.Clamp01(1f - MathF.Exp(-10f * dt));
        lookPitch += k * (pitch - lookPitch);
        lookYaw += k * ShortestAngle(lookYaw, yaw);
        phoneViewYaw += k * ShortestAngle(phoneViewYaw, watchYaw);
        phoneViewPitch += k * (watchPitch - phoneViewPitch);

        float camPitch = SpaceMath.Lerp(lookPitch, phoneViewPitch + WatchPitchOffset, s);
        camPitch = SpaceMath.Lerp(camPitch, CoveredView.DownwardAngle, SpaceMath.Clamp01(c));
        float camYaw = lookYaw + s * ShortestAngle(lookYaw, phoneViewYaw);
        float roll = MathF.Sin(0.5f * life) * 0.035f * m;
        room.Eyes.Rotation = SpaceMath.Euler(camPitch, camYaw, roll);
        room.EyesCamera.FieldOfView = 62f - 4f * s;
        if (titleShown) TitleView(room);
        else if (preview) room.EyesCamera.FieldOfView = beddingPreview ? 64f : 58f;

        bool phoneShown = c < 0.7f && focus > 0.015f;
        if (room.Device.ActiveSelf != phoneShown) room.Device.SetActive(phoneShown);
        room.PosePhone(phone.Portrait, dt, false);
        room.Device.LocalPosition = new Vector3(0, s * (room.PhoneViewHeight + 0.4f) - 0.4f, room.PhoneViewDistance);
        phone.SetScreenOrientation(phone.Portrait);
        room.Device.LocalRotation = SpaceMath.Euler((1f - s) * 10f - 6f, 0, MathF.Sin(1.65f * life) * 0.18f * m);
        return c;
    }

    /// <summary>The title's view of the room from beside the bed.</summary>
    public static void TitleView(INightRoom room)
    {
        room.Eyes.Position = TitleEye;
        room.Eyes.Rotation = SpaceMath.LookRotation(Vector3.Normalize(TitleTarget - TitleEye));
        room.EyesCamera.FieldOfView = 61f;
    }

    /// <summary>The signed shortest turn from a to b in degrees, -180..180.</summary>
    public static float ShortestAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d < 0) d += 360f;
        return d > 180f ? d - 360f : d;
    }
}
