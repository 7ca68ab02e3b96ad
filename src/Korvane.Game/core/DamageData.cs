using System.Numerics;

/// <summary>
/// One hit. The wire codec and the operations that need the local player are added with the network facade.
/// </summary>
public partial class DamageData
{
    /// <summary>Weapon ids from this value on name a special weapon (id + 300).</summary>
    public const int SpecialWeaponIdOffset = 300;

    public int Damage = 10;
    public string? From;
    public DamageCause Cause = DamageCause.Player;
    public Vector3 OriginPosition;
    public Vector3 HitPoint;
    public Vector3 TravelDirection;
    public bool IsHeadShot;
    public int GunID;
    public VEKTPlayer? VEKTActor;
    public int ActorViewID;
    public string? SpecialWeaponName;

    public void SetGunID(int gunId)
    {
        GunID = gunId;
        Cause |= DamageCause.Weapon;
    }

    public void SetSpecialWeaponID(int id) => GunID = id + SpecialWeaponIdOffset;

    public bool CauseBySpecialWeapon(out int specialId)
    {
        specialId = GunID - SpecialWeaponIdOffset;
        return GunID >= SpecialWeaponIdOffset;
    }

    public bool CauseByAPlayer() => HasCause(DamageCause.Player) || HasCause(DamageCause.Bot);

    public bool CauseByAWeapon() => HasCause(DamageCause.Weapon);

    public bool IsActorARealPlayer() => VEKTActor is { isRealPlayer: true };

    public Team GetActorTeam() => VEKTActor?.Team ?? Team.None;

    public float GetDamageDistance() => Vector3.Distance(OriginPosition, HitPoint);

    public Vector3 GetRHSDirection() => HitPoint - OriginPosition;

    private bool HasCause(DamageCause flag) => (Cause & flag) == flag;
}
