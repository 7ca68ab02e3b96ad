using Jitter2.Collision.Shapes;

namespace Korvane.Platform;

/// <summary>A capsule along local y; <paramref name="length"/> is the straight part between the two caps.</summary>
internal sealed class ProxyCapsuleShape(ColliderProxy proxy, float radius, float length)
    : CapsuleShape(radius, length), IProxyShape
{
    public ColliderProxy Proxy { get; } = proxy;
}
