using Wintle.Game.Director;

namespace Wintle.Tests.Director;

/// <summary>
/// The director's parts as test doubles: a room of primitives, a figure that loads at once, a fixed round of door
/// visits, silence and recorded effects. For tests that need control the real pieces cannot give; night flow is
/// tested on <see cref="NightWiring"/>.
/// </summary>
internal static class StandInParts
{
    public static NightParts Create(Action<NightParts>? adjust = null)
    {
        var parts = new NightParts
        {
            Room = StandInBedroom.Create,
            Sound = _ => new SilentNightSound(),
            Visitor = room => new StandInVisitor(room),
            Effects = (room, _) => new StandInEffects(room),
            Patrol = (room, _) => new StandInPatrol(room),
            Failure = (_, _, _) => new WitnessFailure(),
        };
        adjust?.Invoke(parts);
        return parts;
    }
}
