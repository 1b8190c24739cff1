using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Room;
using Wintle.Game.Phone;

namespace Wintle.Game.Developer;

/// <summary>
/// "phone-empty": the phone raised in landscape, seen from the pillow, with the real phone video on its screen and no
/// video to play (as on a build without the preset before anything is chosen): the empty screen with its text.
/// </summary>
public sealed class PhoneEmptyScreenScene : IDemonstrationScene
{
    public string Name => "phone-empty";

    public void Build(Scene scene)
    {
        var rig = BedroomBuilder.Create();
        rig.Node.AddComponent<Holder>().Room = rig;
        rig.HeldPhone.Pose(false, 0, true);
        rig.Eyes.Node.LocalRotation = SpaceMath.Euler(6f, 15f, 0);

        var media = new Node("Moth phone media", null, scene);
        var phone = media.AddComponent<PhoneVideo>();
        // No preset: the resources are looked up in an empty folder while the phone starts.
        string resources = Resources.Root;
        string none = Directory.CreateTempSubdirectory("wintle-no-preset-").FullName;
        try
        {
            Resources.Root = none;
            phone.Initialize(rig.DeviceScreen, InterfaceKit.Font);
        }
        finally
        {
            Resources.Root = resources;
            try { Directory.Delete(none); } catch (IOException) { }
        }
    }

    /// <summary>Keeps the phone where the director holds it while the phone is out.</summary>
    private sealed class Holder : Component
    {
        public RoomRig Room = null!;

        protected override void Update()
        {
            var phone = Room.HeldPhone;
            phone.Pose(false, Math.Min(Time.UnscaledDeltaTime, 0.05f), false);
            Room.Device.LocalPosition = new System.Numerics.Vector3(0, phone.ViewHeight, phone.ViewDistance);
        }
    }
}
