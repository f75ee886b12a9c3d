using Vorlith.Platform;

namespace Vorlith;

/// <summary>The body of a jelly in the cloud.</summary>
public sealed class JellyController : Component
{
    public override string ToString() => GameObject.Name;
}
