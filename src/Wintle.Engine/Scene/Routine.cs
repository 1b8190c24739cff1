using System.Collections;

namespace Wintle.Engine.Scene;

/// <summary>Yield this from a routine to resume at the end of the current frame (after LateUpdate, before render).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this from a routine to resume after the given unscaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// A running routine: an iterator stepped by the scene. Yield null to resume next frame,
/// <see cref="WaitForEndOfFrame"/> to resume at the end of this frame, or <see cref="WaitForSeconds"/>.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal readonly Component? Owner;
    internal bool AtEndOfFrame;
    internal double WakeAt;

    internal Routine(IEnumerator body, Component? owner)
    {
        Body = body;
        Owner = owner;
    }

    public bool Finished { get; internal set; }

    public void Stop() => Finished = true;
}
