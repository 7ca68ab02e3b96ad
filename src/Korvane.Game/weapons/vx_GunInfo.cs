/// <summary>One row of the game data's weapon table; a weapon id is the row's index.</summary>
public class vx_GunInfo
{
    /// <summary>One term of the power rating: its weight and the value that counts as full.</summary>
    public struct PowerWeight
    {
        public float weight;
        public float maximum;

        public PowerWeight(float weight, float maximum)
        {
            this.weight = weight;
            this.maximum = maximum;
        }
    }

    public string Name = string.Empty;
    public string Key = string.Empty;
    public GunType Type = GunType.Machinegun;
    public bool Active = true;
    public int Damage;
    public float FireRate = 0.1f;
    public float ReloadTime = 2.5f;
    public int Range;
    public float Accuracy;
    public float Weight;
    public VEKTItemUnlockability Unlockability = new();

    /// <summary>Name of the weapon's icon picture.</summary>
    public string GunIcon = string.Empty;

    /// <summary>What this weapon does otherwise than its family; none for a weapon just like its family.</summary>
    public WeaponFamilyOverride? Overrides;

    private WeaponFamily? _family;
    private GunType _familyType;
    private WeaponFamilyOverride? _familyOverrides;

    /// <summary>The weapon's description: its family's with the row's overrides put in, made once per type and
    /// overrides. Throws for a row whose type no family describes.</summary>
    public WeaponFamily Family
    {
        get
        {
            if (_family is null || _familyType != Type || !ReferenceEquals(_familyOverrides, Overrides))
            {
                WeaponFamily family = WeaponFamilies.Of(Type);
                _family = Overrides?.ApplyTo(family) ?? family;
                _familyType = Type;
                _familyOverrides = Overrides;
            }
            return _family;
        }
    }

    public Dictionary<string, PowerWeight> weights = Table((0.25f, 100f), (0.2f, 1f), (0.2f, 5f), (0.1f, 4f),
        (0.15f, 7f), (0.1f, 1000f));

    public Dictionary<string, PowerWeight> sniperWeights = Table((0.18f, 110f), (0.12f, 1.5f), (0.17f, 5f),
        (0.21f, 5f), (0.18f, 6f), (0.14f, 1500f));

    public Dictionary<string, PowerWeight> shotgunWeights = Table((0.25f, 60f), (0.1f, 1f), (0.05f, 5f),
        (0.22f, 5f), (0.13f, 7f), (0.25f, 300f));

    public bool CanShowWeapon() => Active && Unlockability.UnlockMethod != UnlockabilityMethod.Hidden;

    /// <summary>A rating of the weapon from its table row; values above a maximum are not clamped.</summary>
    public float CalculatePower()
    {
        Dictionary<string, PowerWeight> table = Family.Power switch
        {
            PowerTable.Shotgun => shotgunWeights,
            PowerTable.Sniper => sniperWeights,
            PowerTable.Standard => weights,
            _ => throw new InvalidOperationException($"Unknown power table {Family.Power}."),
        };
        return Term(table, "Damage", Damage) + Inverse(table, "FireRate", FireRate) + Term(table, "Accuracy", Accuracy)
            + Inverse(table, "Weight", Weight) + Inverse(table, "ReloadTime", ReloadTime) + Term(table, "Range", Range);
    }

    private static float Term(Dictionary<string, PowerWeight> table, string key, float value)
    {
        PowerWeight w = table[key];
        return value / w.maximum * w.weight;
    }

    private static float Inverse(Dictionary<string, PowerWeight> table, string key, float value)
    {
        PowerWeight w = table[key];
        return (1f - value / w.maximum) * w.weight;
    }

    private static Dictionary<string, PowerWeight> Table((float, float) damage, (float, float) fireRate,
        (float, float) accuracy, (float, float) weight, (float, float) reloadTime, (float, float) range) => new()
    {
        ["Damage"] = new(damage.Item1, damage.Item2),
        ["FireRate"] = new(fireRate.Item1, fireRate.Item2),
        ["Accuracy"] = new(accuracy.Item1, accuracy.Item2),
        ["Weight"] = new(weight.Item1, weight.Item2),
        ["ReloadTime"] = new(reloadTime.Item1, reloadTime.Item2),
        ["Range"] = new(range.Item1, range.Item2),
    };
}
