using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;

namespace Wintle.Game.Visitor;

/// <summary>
/// Her hair and skirt springs, stepped at a fixed 60 Hz (at most three steps a frame, frame time capped at 0.05 s),
/// put back to rest instead of flung when she jumps 0.6 m or turns 100° in one call, and frozen while suspended:
/// no time gathers then, and resuming starts from rest. The physics itself is the engine's spring solver.
/// </summary>
public sealed class VisitorSpringRuntime : ISpringBoneRuntime
{
    public const float Step = 1 / 60f;
    public const int MaxStepsPerFrame = 3;
    public const float JumpDistance = 0.6f;
    public const float JumpTurnDegrees = 100;

    private readonly SpringSolver solver = new();
    private Node? root;
    private Vector3 previousPosition;
    private Quaternion previousRotation = Quaternion.Identity;
    private float pending;
    private bool reset = true;
    private bool suspended;
    private bool initialized;

    public bool Initialized => initialized;
    public bool Suspended => suspended;
    public bool ResetPending => reset;
    public float Pending => pending;
    /// <summary>Solver steps taken and restores done, for the tests and the cost figures.</summary>
    public long StepsTaken { get; private set; }
    public long Restores { get; private set; }

    public async Task InitializeAsync(ModelInstance model)
    {
        root = model.Root;
        await solver.InitializeAsync(model);
        solver.Rebuild();
        initialized = true;
    }

    public bool ReconstructSpringBone()
    {
        pending = 0;
        reset = true;
        return solver.Rebuild();
    }

    public void RestoreInitialTransform()
    {
        pending = 0;
        reset = false;
        if (initialized) Restore();
    }

    private void Restore()
    {
        solver.Restore();
        Restores++;
    }

    public void RequestReset()
    {
        pending = 0;
        reset = true;
    }

    public void Suspend(bool value)
    {
        if (value == suspended) return;
        suspended = value;
        pending = 0;
        if (!value) reset = true;
    }

    public void Process(float deltaTime)
    {
        if (!initialized || root == null || root.IsDestroyed) return;
        var position = root.Position;
        var rotation = root.Rotation;
        if (suspended)
        {
            previousPosition = position;
            previousRotation = rotation;
            return;
        }
        if (reset || Vector3.Distance(position, previousPosition) > JumpDistance || SpaceMath.Angle(previousRotation, rotation) > JumpTurnDegrees)
        {
            Restore();
            pending = 0;
            reset = false;
        }
        previousPosition = position;
        previousRotation = rotation;
        pending += float.IsFinite(deltaTime) ? Math.Clamp(deltaTime, 0, 0.05f) : 0;
        for (int i = 0; i < MaxStepsPerFrame && pending + 0.000001f >= Step; i++)
        {
            solver.Step(Step);
            StepsTaken++;
            pending = MathF.Max(0, pending - Step);
        }
    }

    public void Dispose()
    {
        initialized = false;
        solver.Release();
    }
}
