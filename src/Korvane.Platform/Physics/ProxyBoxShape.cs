/*
 * Lets a Jitter box lead back to its collider's proxy.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvane.Platform;

internal sealed class ProxyBoxShape(ColliderProxy proxy, JVector size) : BoxShape(size), IProxyShape
{
    public ColliderProxy Proxy { get; } = proxy;
}
