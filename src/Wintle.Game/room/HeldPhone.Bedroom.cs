/*
 * Fills in the bedroom builder's held-phone step by handing the rig to HeldPhone.Create.
 */
namespace Wintle.Game.Room;

public static partial class BedroomBuilder
{
    static partial void BuildHeldPhone(RoomRig rig) => HeldPhone.Create(rig);
}
