using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Models;

namespace Wintle.Game.Visitor;

/// <summary>Her two-bone limb solver, shared by the inspection pose and the caught performances.</summary>
public sealed partial class VavEzazuvi
{
    /// <summary>
    /// Bends a thigh, shin and foot (or upper arm, forearm and hand) so the end bone's origin reaches
    /// <paramref name="target"/>, the middle joint toward <paramref name="pole"/> (her right when the pole lies along
    /// the limb); the end bone keeps its world rotation. Does nothing when she lacks one of the three bones.
    /// </summary>
    public void SolveLeg(HumanoidBone upperId, HumanoidBone lowerId, HumanoidBone endId, Vector3 target, Vector3 pole) =>
        LimbSolver.SolveLeg(Bone(upperId), Bone(lowerId), Bone(endId), target, pole, Node.Right);
}
