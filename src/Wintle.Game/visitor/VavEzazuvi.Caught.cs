using Wintle.Game.Caught;

namespace Wintle.Game.Visitor;

// Her performances as the caught sequence and the drag call them.
public sealed partial class VavEzazuvi : ICaughtActor, IDragActor
{
}
