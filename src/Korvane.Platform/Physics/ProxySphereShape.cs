/*
 * Lets a Jitter sphere lead back to its collider's proxy.
 */
using Jitter2.Collision.Shapes;

namespace Korvane.Platform;

internal sealed class ProxySphereShape(ColliderProxy proxy, float radius) : SphereShape(radius), IProxyShape
{
    public ColliderProxy Proxy { get; } = proxy;
}
