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
        INightRoom? room = null;
        var parts = new NightParts
        {
            Room = () => room = StandInBedroom.Create(),
            Sound = _ => new SilentNightSound(),
            Visitor = () => new StandInVisitor(room!),
            Effects = () => new StandInEffects(room!),
            Patrol = () => new StandInPatrol(room!),
            Failure = () => new WitnessFailure(),
        };
        adjust?.Invoke(parts);
        return parts;
    }
}
