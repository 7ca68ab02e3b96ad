using System.Numerics;

/// <summary>Payload of the local-kill event; not sent over the network.</summary>
public class KillInfo
{
    public string Killer = string.Empty;
    public string Killed = string.Empty;
    public string KillMethod = string.Empty;
    public int GunID = -1;
    public DamageCause Cause;
    public Vector3 FromPosition;
    public Vector3 ToPosition;
    public bool byHeadShot;
    public bool Aiming;

    public float Distance => Vector3.Distance(FromPosition, ToPosition);
}
