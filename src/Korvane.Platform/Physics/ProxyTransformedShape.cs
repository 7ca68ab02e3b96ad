using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>A primitive placed off the body's centre of mass (compound bodies, off-centre colliders).</summary>
internal sealed class ProxyTransformedShape(ColliderProxy proxy, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IProxyShape
{
    public ColliderProxy Proxy { get; } = proxy;
}
