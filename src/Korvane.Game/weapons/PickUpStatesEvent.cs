using System.Numerics;
using Korvane.Relay.Values;

/// <summary>
/// What the master tells a player who entered about the weapon pickups (under the weapon-pickup code): the map's
/// pickups already taken, and each thrown pickup lying in the world with its weapon, ammunition, pose and the seconds
/// it has left (negative: it stays until picked).
/// </summary>
public readonly record struct PickUpStatesEvent(string[] Gone, string[] Names, int[] Guns, int[] Bullets, int[] Clips,
    Vector3[] Positions, Quaternion[] Rotations, float[] Life) : IEventPayload<PickUpStatesEvent>
{
    public const int Type = 3;
    public const string TypeKey = "type";
    public const string GoneKey = "gone";
    public const string NamesKey = "names";
    public const string GunsKey = "guns";
    public const string BulletsKey = "bullets";
    public const string ClipsKey = "clips";
    public const string PositionsKey = "pos";
    public const string RotationsKey = "rot";
    public const string LifeKey = "life";

    /// <summary>The most entries of either list a receiver reads.</summary>
    public const int MaxEntries = 1024;

    public static byte Code => PropertiesKeys.WeaponPickUpEvent;

    public int Count => Names.Length;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[TypeKey] = Type;
        table[GoneKey] = Gone;
        table[NamesKey] = Names;
        table[GunsKey] = Guns;
        table[BulletsKey] = Bullets;
        table[ClipsKey] = Clips;
        table[PositionsKey] = Positions;
        table[RotationsKey] = Rotations;
        table[LifeKey] = Life;
    }

    /// <summary>Every list is needed, the lying pickups' lists of one length, neither list past
    /// <see cref="MaxEntries"/>.</summary>
    public static bool TryRead(PropertyTable table, out PickUpStatesEvent payload)
    {
        payload = default;
        if (!table.TryGet(TypeKey, out int type) || type != Type
            || !table.TryGet(GoneKey, out string[] gone) || !table.TryGet(NamesKey, out string[] names)
            || !table.TryGet(GunsKey, out int[] guns) || !table.TryGet(BulletsKey, out int[] bullets)
            || !table.TryGet(ClipsKey, out int[] clips) || !table.TryGet(PositionsKey, out Vector3[] positions)
            || !table.TryGet(RotationsKey, out Quaternion[] rotations) || !table.TryGet(LifeKey, out float[] life))
            return false;
        if (gone == null || names == null || guns == null || bullets == null || clips == null || positions == null
            || rotations == null || life == null || gone.Length > MaxEntries || names.Length > MaxEntries)
            return false;
        int n = names.Length;
        if (guns.Length != n || bullets.Length != n || clips.Length != n || positions.Length != n || rotations.Length != n || life.Length != n)
            return false;
        payload = new PickUpStatesEvent(gone, names, guns, bullets, clips, positions, rotations, life);
        return true;
    }
}
