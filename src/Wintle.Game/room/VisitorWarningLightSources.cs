using System.Numerics;

namespace Wintle.Game.Room;

/// <summary>Where the visitor's torch is and what it points at, in world space.</summary>
public interface ITorchPoints
{
    Vector3 InspectionLampPosition { get; }
    Vector3 InspectionLampTarget { get; }
}
