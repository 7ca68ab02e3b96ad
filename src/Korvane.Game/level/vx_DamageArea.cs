using Korvane.Platform;

/// <summary>
/// A damage area (fire): hurts the local player once on entry (<see cref="AreaType.OneTime"/>) or every second while
/// inside (<see cref="AreaType.Repeting"/>). An area a player's weapon made also burns bots and other clients' players
/// every second while they stand in it, credited to that player and weapon, so the victim's client takes it as that
/// player's hit. Only the thrower's own copy of such an area deals it: another client's copy hurts nobody, its own
/// player included. Whatever the area started on a target ends when the target leaves, by the same colliders it came
/// in through, or when the area is disabled.
/// </summary>
public class vx_DamageArea : Component
{
    public enum AreaType
    {
        Repeting = 0,
        OneTime = 1,
    }

    /// <summary>The weapon a player-caused area credits when it was given none.</summary>
    public const string FallbackWeaponName = "Molotov";

    /// <summary>Seconds between hits of repeating damage.</summary>
    public const float RepeatRate = 1f;

    public AreaType m_Type = AreaType.OneTime;

    /// <summary>Damage per hit, or per second.</summary>
    public int Damage = 5;

    /// <summary>The area belongs to a player's weapon: it also hurts bots and credits that player.</summary>
    public bool isPlayerCaused;

    /// <summary>The damage record prepared from the weapon's shot.</summary>
    public DamageData? cacheInformation;

    /// <summary>Targets under repeating damage from this area.</summary>
    public readonly List<vx_PlayerHealthManagerBase> AllHitted = new();

    /// <summary>This copy stands for another client's shot.</summary>
    public bool isNetwork;

    /// <summary>The weapon that made the area; -1 when none was given.</summary>
    public int originGunID = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (vx_Extensions.isLocalPlayerCollider(other))
        {
            // Another player's fire is dealt by that player's own copy of it, which the victim's client accepts as
            // that player's hit; reported from here it would be a hit in his name from another client.
            if (isPlayerCaused && isNetwork)
                return;
            if (other.GetComponent<vx_PlayerHealthManagerBase>() is { } player)
                HurtLocalPlayer(player);
            return;
        }
        if (!IsBodyCollider(other) || isNetwork || !isPlayerCaused)
            return;
        if (other.Transform.Root.SceneObject.GetComponent<vx_PlayerHealthManagerBase>() is not { } bot || AllHitted.Contains(bot))
            return;
        DamageData record = PrepareRecord();
        int gunID = originGunID != -1 ? originGunID : vx_GameData.Instance?.GetWeaponID(FallbackWeaponName) ?? -1;
        if (gunID > 0)
            record.SetGunID(gunID);
        bot.DoRepetingDamage(new vx_PlayerHealthManagerBase.RepetingDamageInfo { Damage = Damage, Rate = RepeatRate, DamageData = record });
        AllHitted.Add(bot);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (vx_Extensions.isLocalPlayerCollider(other))
        {
            if (m_Type == AreaType.Repeting && other.GetComponent<vx_PlayerHealthManagerBase>() is { } player)
            {
                player.CancelRepetingDamage();
                AllHitted.Remove(player);
            }
            return;
        }
        if (!IsBodyCollider(other) || isNetwork)
            return;
        // Other bodies burn every second whatever the area's type, so whatever this area started on one ends here.
        if (other.Transform.Root.SceneObject.GetComponent<vx_PlayerHealthManagerBase>() is { } bot && AllHitted.Remove(bot))
            bot.CancelRepetingDamage();
    }

    protected override void OnDisabled()
    {
        foreach (vx_PlayerHealthManagerBase target in AllHitted)
        {
            if (target.IsAlive())
                target.CancelRepetingDamage();
        }
        AllHitted.Clear();
    }

    /// <summary>Takes the shot that made the area: its damage, actor and weapon.</summary>
    public void SetInfo(BulletData projectileData, bool isNetwork)
    {
        ArgumentNullException.ThrowIfNull(projectileData);
        this.isNetwork = isNetwork;
        cacheInformation = new DamageData
        {
            Cause = DamageCause.Player,
            From = projectileData.VEKTActor?.Name,
            VEKTActor = projectileData.VEKTActor,
            Damage = (int)projectileData.Damage,
            ActorViewID = projectileData.ActorViewID,
        };
        originGunID = projectileData.WeaponID;
        Damage = (int)projectileData.Damage;
    }

    private void HurtLocalPlayer(vx_PlayerHealthManagerBase player)
    {
        if (m_Type == AreaType.OneTime)
        {
            player.DoDamage(new DamageData { Damage = Damage, Cause = DamageCause.Fire, OriginPosition = Transform.Position });
            return;
        }
        if (!isPlayerCaused)
        {
            player.DoRepetingDamage(new vx_PlayerHealthManagerBase.RepetingDamageInfo { Damage = Damage, Rate = RepeatRate });
            return;
        }
        player.DoRepetingDamage(new vx_PlayerHealthManagerBase.RepetingDamageInfo { Damage = Damage, Rate = RepeatRate, DamageData = PrepareRecord() });
        if (!AllHitted.Contains(player))
            AllHitted.Add(player);
    }

    /// <summary>The shot's record placed at the area, or a fire record without one.</summary>
    private DamageData PrepareRecord()
    {
        DamageData record = cacheInformation ?? new DamageData { Cause = DamageCause.Fire, Damage = Damage };
        record.OriginPosition = Transform.Position;
        return record;
    }

    /// <summary>A bot's collider, or a hit box of a bot or of another client's player.</summary>
    private static bool IsBodyCollider(Collider other) =>
        other.CompareTag(vx_VEKT.AI_TAG) || other.CompareTag(vx_VEKT.HITBOX_TAG);
}
