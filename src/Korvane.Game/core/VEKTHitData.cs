using System.Numerics;
using Korvane.Platform;

/// <summary>Payload of the local-hit events; not sent over the network.</summary>
public struct VEKTHitData
{
    public string PlayerAutorName;
    public string HitName;
    public int Damage;
    public Vector3 HitPosition;
    public Vector3 OriginPosition;
    public Transform? HitTransform;
    public bool WasLethal;

    public readonly bool SelfHit => PlayerAutorName == HitName;

    public readonly float DamageDistance => Vector3.Distance(OriginPosition, HitPosition);
}
