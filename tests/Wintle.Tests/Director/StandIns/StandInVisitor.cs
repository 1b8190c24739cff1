/*
 * Builds the visitor from a capsule and a sphere inside Load and returns a completed task, so a
 * caller never sees her half loaded.
 */
using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>
/// A figure of primitives under the visitor anchor that "loads" at once: a test double for her model; no acting,
/// no springs.
/// </summary>
public sealed class StandInVisitor : INightVisitor
{
    private readonly INightRoom room;

    public StandInVisitor(INightRoom room) => this.room = room;

    public bool Ready { get; private set; }
    public string Error { get; private set; } = "";
    public bool SpringsSuspended { get; private set; }
    public Game.Menus.IPreviewActor? Acting => null;

    public Task Load(Node eyes)
    {
        // Both shapes are children of the room's visitor node, so the patrol moves the whole
        // figure by moving that node. Each call to Load adds a new pair.
        var body = Primitives.Create(PrimitiveType.Capsule, "Visitor body", room.Visitor);
        body.LocalPosition = new Vector3(0, 0.75f, 0);
        body.LocalScale = new Vector3(0.42f, 0.75f, 0.3f);
        StandInBedroom.Paint(body, "#2E2A36");
        var head = Primitives.Create(PrimitiveType.Sphere, "Visitor head", room.Visitor);
        head.LocalPosition = new Vector3(0, 1.48f, 0);
        head.LocalScale = new Vector3(0.22f, 0.25f, 0.22f);
        StandInBedroom.Paint(head, "#D8C2B4");
        Ready = true;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Only records the request, since there are no springs to stop; a test reads it back from
    /// SpringsSuspended.
    /// </summary>
    public void SuspendSecondaryMotion(bool suspended) => SpringsSuspended = suspended;
}
