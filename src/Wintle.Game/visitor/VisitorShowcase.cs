/*
 * Builds a small stage out of cubes, lights and one camera, then puts the visitor on it so she can
 * be looked at by herself. Each scene class at the end only passes its shot to Build, which lays
 * out the same set for all three and varies just the camera. Build finishes by adding the body and
 * a driver to one anchor node and calling the driver's Setup, which places the anchor and starts
 * the asynchronous load. From then on the driver owns the anchor: once the body is ready, each
 * update moves it, passes context and intent, and then animates her.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor;

/// <summary>
/// Demonstration stand-ins for looking at the visitor before the real bedroom exists: a dark room front with an open
/// door onto a lit corridor, built from primitives, and a driver that loads her and walks or holds her there.
/// Not part of a night.
/// </summary>
public static class VisitorShowcase
{
    /// <summary>
    /// Only Corridor makes the driver walk her. Any other value makes her stand, and a value
    /// without its own case in Build also gets the portrait camera.
    /// </summary>
    public enum Shot { Doorway, Corridor, Portrait }

    /// <summary>
    /// Recolours the material the node already has. A node without a renderer or material, or a
    /// colour string that does not parse, throws here and stops the build.
    /// </summary>
    private static Material Surface(Node n, string hex)
    {
        var m = n.GetComponent<MeshRenderer>()!.Material!;
        m.Color = Color.TryParseHex(hex)!.Value;
        return m;
    }

    /// <summary>
    /// The size goes straight into the scale and the centre is a world position, since the node has
    /// no parent yet. A caller that reparents the box must then set its local position, as the door
    /// leaf does.
    /// </summary>
    private static Node Box(string name, Vector3 centre, Vector3 size, string hex)
    {
        var n = Primitives.Create(PrimitiveType.Cube, "Showcase · " + name);
        n.Position = centre;
        n.LocalScale = size;
        n.Layer = Layers.Room;
        Surface(n, hex);
        return n;
    }

    public static void Build(Shot shot)
    {
        // These settings are static, so they replace whatever was in force, and nothing here puts
        // them back.
        RenderSettings.AmbientSky = Color.TryParseHex("#1C2333")!.Value;
        RenderSettings.AmbientEquator = Color.TryParseHex("#141820")!.Value;
        RenderSettings.AmbientGround = Color.TryParseHex("#0B0C10")!.Value;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.TryParseHex("#07080C")!.Value;
        RenderSettings.FogDensity = 0.05f;

        float wallZ = RoomLayout.FrontWallZ;
        // The front wall is three boxes around this opening, all derived from these edges. The
        // left piece runs from -3.4 to 1.33, so it is 4.73 wide and centred at -1.035; the lintel
        // fills 2.05 to 2.7, so it is 0.65 high and centred at 2.375.
        float doorLeft = 1.33f, doorRight = 2.33f, doorTop = 2.05f;
        Box("room floor", new Vector3(0, -0.05f, -0.6f), new Vector3(7, 0.1f, 7.2f), "#4A3A2E");
        Box("corridor floor", new Vector3(0, -0.05f, wallZ + 0.9f), new Vector3(9, 0.1f, 1.8f), "#5A4A3C");
        Box("front wall, left", new Vector3((-3.4f + doorLeft) / 2, 1.35f, wallZ), new Vector3(doorLeft + 3.4f, 2.7f, 0.12f), "#6E6A66");
        Box("front wall, right", new Vector3((doorRight + 3.4f) / 2, 1.35f, wallZ), new Vector3(3.4f - doorRight, 2.7f, 0.12f), "#6E6A66");
        Box("lintel", new Vector3((doorLeft + doorRight) / 2, (doorTop + 2.7f) / 2, wallZ), new Vector3(doorRight - doorLeft, 2.7f - doorTop, 0.12f), "#6E6A66");
        Box("corridor far wall", new Vector3(0, 1.35f, wallZ + 1.8f), new Vector3(9, 2.7f, 0.12f), "#857B70");
        Box("corridor end, right", new Vector3(4.5f, 1.35f, wallZ + 0.9f), new Vector3(0.12f, 2.7f, 1.8f), "#857B70");
        Box("corridor end, left", new Vector3(-4.5f, 1.35f, wallZ + 0.9f), new Vector3(0.12f, 2.7f, 1.8f), "#857B70");
        Box("room side wall", new Vector3(3.4f, 1.35f, -0.6f), new Vector3(0.12f, 2.7f, 7.2f), "#5E5A57");
        Box("room ceiling", new Vector3(0, 2.75f, -0.6f), new Vector3(7, 0.1f, 7.2f), "#3A3836");
        Box("corridor ceiling", new Vector3(0, 2.75f, wallZ + 0.9f), new Vector3(9, 0.1f, 1.8f), "#6A625A");
        var hinge = new Node("Showcase · door hinge") { Position = RoomLayout.DoorHinge };
        hinge.LocalRotation = SpaceMath.Euler(0, RoomLayout.DoorSwingDegrees, 0);
        var leaf = Box("door leaf", Vector3.Zero, new Vector3(0.98f, 2.0f, 0.045f), "#7A5C44");
        leaf.SetParent(hinge, false);
        // Half the leaf's 0.98 width and half its 2.0 height, so its edge and lower corner sit on
        // the hinge and the hinge's rotation swings it like a door instead of spinning it about
        // its middle.
        leaf.LocalPosition = new Vector3(0.49f, 1.0f, 0);
        Box("bed", new Vector3(0, 0.25f, -2.5f), new Vector3(1.5f, 0.5f, 2.1f), "#2B3140");

        var corridorLight = new Node("Showcase · corridor lamp") { Position = new Vector3(1.8f, 2.45f, wallZ + 0.9f) };
        var lamp = corridorLight.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = Color.TryParseHex("#FFD6A0")!.Value;
        lamp.Intensity = 1.6f;
        lamp.Range = 7f;
        var farLamp = new Node("Showcase · far corridor lamp") { Position = new Vector3(-2.0f, 2.45f, wallZ + 0.9f) };
        var far = farLamp.AddComponent<Light>();
        far.Type = LightType.Point;
        far.Color = Color.TryParseHex("#FFD6A0")!.Value;
        far.Intensity = 0.9f;
        far.Range = 5f;
        // Only the rotation matters for a directional light, so no position is set.
        var moon = new Node("Showcase · moonlight") { Rotation = SpaceMath.Euler(35, 150, 0) };
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = Color.TryParseHex("#8EA4D8")!.Value;
        moonLight.Intensity = 0.22f;
        var night = new Node("Showcase · night light") { Position = new Vector3(-0.9f, 0.7f, -1.6f) };
        var nightLight = night.AddComponent<Light>();
        nightLight.Type = LightType.Point;
        nightLight.Color = Color.TryParseHex("#FFB070")!.Value;
        nightLight.Intensity = 0.5f;
        nightLight.Range = 5.5f;

        var eyes = new Node("Eyes · first person");
        var camera = eyes.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.BackgroundColor = Color.TryParseHex("#05060A")!.Value;
        switch (shot)
        {
            case Shot.Doorway:
                eyes.Position = RoomLayout.Eyes;
                // The aim point shares its x and z with the spot where the driver stands her; move
                // both together or she leaves the centre of the view.
                eyes.Rotation = SpaceMath.LookRotation(new Vector3(1.94f, 1.15f, 2.82f) - RoomLayout.Eyes);
                break;
            case Shot.Corridor:
                // Standing in the corridor by the door, looking along it as she comes.
                eyes.Position = new Vector3(-0.9f, 1.45f, RoomLayout.FrontGalleryZ - 0.35f);
                eyes.Rotation = SpaceMath.LookRotation(new Vector3(2.4f, 1.0f, RoomLayout.FrontGalleryZ + 0.1f) - eyes.Position);
                break;
            default:
                // Stands 1.67 m in front of her along z, at the same x.
                eyes.Position = new Vector3(1.94f, 1.32f, 1.15f);
                eyes.Rotation = SpaceMath.LookRotation(new Vector3(1.94f, 1.05f, 2.82f) - eyes.Position);
                camera.FieldOfView = 50;
                break;
        }

        var anchor = new Node("Visitor anchor");
        var body = anchor.AddComponent<VavEzazuvi>();
        var driver = anchor.AddComponent<ShowcaseDriver>();
        driver.Setup(body, eyes, shot);
    }

    /// <summary>Loads her, then holds her in the door watching the pillow, or walks her along the corridor.</summary>
    private sealed class ShowcaseDriver : Component
    {
        /// <summary>
        /// Null until Setup runs, so Setup must come before the first Update; Build calls it
        /// straight after adding the component.
        /// </summary>
        private VavEzazuvi body = null!;
        private Node eyes = null!;
        private Shot shot;
        /// <summary>
        /// Metres covered in the current corridor pass, from 0 up to but not including 4.8.
        /// </summary>
        private float walked;

        public void Setup(VavEzazuvi visitor, Node camera, Shot which)
        {
            body = visitor;
            eyes = camera;
            shot = which;
            Place();
            // Load reports failure through Error instead of throwing. If it fails before Ready is
            // set, Update keeps returning early and the stage stays empty.
            MainThreadContext.Run(() => body.Load(eyes), "Showcase visitor");
        }

        private void Place()
        {
            if (shot == Shot.Corridor)
            {
                // Runs from x = 4.0 down to nearly -0.8, just short of the corridor camera at x =
                // -0.9.
                float x = 4.0f - walked;
                Node.Position = new Vector3(x, 0, RoomLayout.FrontGalleryZ);
                Node.Rotation = SpaceMath.LookRotation(new Vector3(-1, 0, 0));
            }
            else
            {
                Node.Position = new Vector3(1.94f, 0, 2.82f);
                Node.Rotation = SpaceMath.LookRotation(RoomLayout.Eyes - new Vector3(1.94f, 1.12f, 2.82f) with { Y = 0 });
            }
        }

        protected override void Update()
        {
            if (!body.Ready) return;
            // The cap limits a long frame to 0.036 m of walking.
            float dt = Math.Min(Wintle.Engine.Platform.Time.UnscaledDeltaTime, 0.05f);
            bool walking = shot == Shot.Corridor;
            // A pass takes about 6.7 s, then wraps and puts her back at the start. That 4.8 m leap
            // is far over the 0.6 m at which VisitorSpringRuntime returns hair and skirt to rest
            // instead of flinging them.
            if (walking) walked = (walked + 0.72f * dt) % 4.8f;
            Place();
            body.SetContext(walking ? VisitorPatrol.Motion.Travel : VisitorPatrol.Motion.OpeningWatch);
            body.SetIntent(0, 0, !walking);
            // The walking speed given here equals the rate at which walked grows; change both
            // together so that her gait matches the ground she covers.
            body.Animate(dt, walking ? 0.72f : 0, walking ? 0 : 0.4f, false);
        }
    }
}

/// <summary>"--scene visitor-door": she stands in the open doorway, seen from the pillow.</summary>
public sealed class VisitorDoorwayScene : IDemonstrationScene
{
    public string Name => "visitor-door";
    public void Build(Scene scene) => VisitorShowcase.Build(VisitorShowcase.Shot.Doorway);
}

/// <summary>"--scene visitor-walk": she walks the front corridor past the open door.</summary>
public sealed class VisitorCorridorScene : IDemonstrationScene
{
    public string Name => "visitor-walk";
    public void Build(Scene scene) => VisitorShowcase.Build(VisitorShowcase.Shot.Corridor);
}

/// <summary>"--scene visitor-portrait": she stands in the doorway, seen from a step inside the room.</summary>
public sealed class VisitorPortraitScene : IDemonstrationScene
{
    public string Name => "visitor-portrait";
    public void Build(Scene scene) => VisitorShowcase.Build(VisitorShowcase.Shot.Portrait);
}
