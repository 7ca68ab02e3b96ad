/*
 * Lets one triangle of a Jitter mesh lead back to its proxy.
 */
using Jitter2.Collision.Shapes;

namespace Korvane.Platform;

internal sealed class ProxyTriangleShape(ColliderProxy proxy, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IProxyShape
{
    public ColliderProxy Proxy { get; } = proxy;
}
