using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor;

namespace Wintle.Game.Developer;

/// <summary>
/// Demonstration views of the visitor in the built bedroom: she stands in the open door watching the pillow, or
/// walks the front corridor. A small driver loads her and poses her each frame as the patrol would. Not part of a night.
/// </summary>
public static class VisitorShowcase
{
    public enum Shot { Doorway, Corridor, Portrait }

    /// <summary>Frame step of the showcase and performance scenes: she moves the same in every run of a scripted picture.</summary>
    public const float FrameStep = 1 / 30f;

    /// <summary>
    /// Loads her before the scene's first frame, so what a frame shows does not hang on how long the load took on
    /// this machine: her springs and cloth step from frame 0 on in every run.
    /// </summary>
    public static void LoadBeforeFirstFrame(Scene scene, VavEzazuvi body, Node eyes, string what)
    {
        scene.RunInContext(() => MainThreadContext.Run(() => body.Load(eyes), what));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!body.Ready && body.Error == null && waited.Elapsed.TotalSeconds < 120)
        {
            scene.RunInContext(scene.Context.Pump);
            Thread.Sleep(1);
        }
    }

    public static void Build(Scene scene, Shot shot)
    {
        var room = BedroomBuilder.Create();
        room.Door.LocalRotation = SpaceMath.Euler(0, RoomLayout.DoorSwingDegrees, 0);
        var eyes = room.Eyes.Node;
        switch (shot)
        {
            case Shot.Doorway:
                eyes.Position = RoomLayout.Eyes;
                eyes.Rotation = SpaceMath.LookRotation(new Vector3(1.94f, 1.2f, 2.82f) - RoomLayout.Eyes);
                break;
            case Shot.Corridor:
                // Standing in the doorway, looking along the corridor as she comes.
                eyes.Position = new Vector3(1.9f, 1.45f, RoomLayout.FrontGalleryZ - 0.2f);
                eyes.Rotation = SpaceMath.LookRotation(new Vector3(-2.4f, 1.05f, RoomLayout.FrontGalleryZ + 0.1f) - eyes.Position);
                break;
            default:
                eyes.Position = new Vector3(1.7f, 1.32f, 1.0f);
                eyes.Rotation = SpaceMath.LookRotation(new Vector3(1.94f, 1.05f, 2.82f) - eyes.Position);
                room.Eyes.FieldOfView = 50;
                break;
        }
        var body = room.Visitor.AddComponent<VavEzazuvi>();
        var driver = room.Visitor.AddComponent<ShowcaseDriver>();
        driver.Setup(body, shot);
        LoadBeforeFirstFrame(scene, body, eyes, "Showcase visitor");
    }

    /// <summary>Loads her, then holds her in the door watching the pillow, or walks her along the corridor.</summary>
    private sealed class ShowcaseDriver : Component
    {
        private VavEzazuvi body = null!;
        private Shot shot;
        private float walked;

        public void Setup(VavEzazuvi visitor, Shot which)
        {
            body = visitor;
            shot = which;
            Place();
        }

        private void Place()
        {
            if (shot == Shot.Corridor)
            {
                Node.Position = new Vector3(-3.2f + walked, 0, RoomLayout.FrontGalleryZ);
                Node.Rotation = SpaceMath.LookRotation(new Vector3(1, 0, 0));
            }
            else
            {
                var door = new Vector3(1.94f, 0, 2.82f);
                Node.Position = door;
                Node.Rotation = SpaceMath.LookRotation((RoomLayout.Eyes - door) with { Y = 0 });
            }
        }

        protected override void Update()
        {
            if (!body.Ready) return;
            float dt = Math.Min(Wintle.Engine.Platform.Time.UnscaledDeltaTime, 0.05f);
            bool walking = shot == Shot.Corridor;
            if (walking) walked = (walked + 0.72f * dt) % 4.6f;
            Place();
            body.SetContext(walking ? VisitorPatrol.Motion.Travel : VisitorPatrol.Motion.OpeningWatch);
            body.SetIntent(0, 0, !walking);
            body.Animate(dt, walking ? 0.72f : 0, walking ? 0 : 0.4f, false);
        }
    }
}

/// <summary>"--scene visitor-door": she stands in the open doorway, seen from the pillow.</summary>
public sealed class VisitorDoorwayScene : IDemonstrationScene
{
    public string Name => "visitor-door";
    public void Build(Scene scene) => VisitorShowcase.Build(scene, VisitorShowcase.Shot.Doorway);
    public float FrameSeconds => VisitorShowcase.FrameStep;
}

/// <summary>"--scene visitor-walk": she walks the front corridor toward the open door.</summary>
public sealed class VisitorCorridorScene : IDemonstrationScene
{
    public string Name => "visitor-walk";
    public void Build(Scene scene) => VisitorShowcase.Build(scene, VisitorShowcase.Shot.Corridor);
    public float FrameSeconds => VisitorShowcase.FrameStep;
}

/// <summary>"--scene visitor-portrait": she stands in the doorway, seen from a step inside the room.</summary>
public sealed class VisitorPortraitScene : IDemonstrationScene
{
    public string Name => "visitor-portrait";
    public void Build(Scene scene) => VisitorShowcase.Build(scene, VisitorShowcase.Shot.Portrait);
    public float FrameSeconds => VisitorShowcase.FrameStep;
}
