namespace Korvane.Platform;

/// <summary>A Jitter2 shape that knows the collider it was built for, so filters and queries can map back.</summary>
internal interface IProxyShape
{
    ColliderProxy Proxy { get; }
}
