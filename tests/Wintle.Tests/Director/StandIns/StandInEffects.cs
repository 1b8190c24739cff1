using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>
/// The duvet and the warning light reduced to their values, with a red point light at the door that follows the
/// patrol's approach. A test double for the room's effects.
/// </summary>
public sealed class StandInEffects : INightEffects
{
    private readonly Light light;
    public float DuvetConcealment { get; private set; }
    public bool DuvetPaused { get; private set; }
    public float WarningStrength { get; private set; }

    public StandInEffects(INightRoom room)
    {
        var node = new Node("Visitor warning light", room.Door.Parent) { Position = new Vector3(1.2f, 0.3f, 3.2f) };
        light = node.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.12f, 0.1f);
        light.Range = 3f;
        light.Intensity = 0;
    }

    public void SetDuvet(float concealment, float clock, bool paused)
    {
        DuvetConcealment = concealment;
        DuvetPaused = paused;
    }

    public void ResetDuvet() => DuvetConcealment = 0;

    public void TickWarningLight(IPatrolView patrol, bool active, float dt)
    {
        float target = active ? patrol.ApproachProgress : 0f;
        WarningStrength = Wintle.Engine.Mathematics.SpaceMath.MoveTowards(WarningStrength, target, dt * 3f);
        light.Intensity = WarningStrength * 2.2f;
    }

    public void ClearWarningLight()
    {
        WarningStrength = 0;
        light.Intensity = 0;
    }
}
