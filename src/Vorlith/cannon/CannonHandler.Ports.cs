using Vorlith.Board;

namespace Vorlith.Cannon;

public sealed partial class CannonHandler : ICannonSwitch
{
}
