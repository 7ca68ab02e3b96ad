using Korvane.Platform;
using System.Numerics;
using Korvane.Relay.Values;

/// <summary>The wire form of a hit (custom value type 84) and the operations that need the local player.</summary>
public partial class DamageData
{
    /// <summary>The custom value type code of the record.</summary>
    public const byte TypeCode = 84;

    private const byte KeyDamage = 0;
    private const byte KeyGunId = 1;
    private const byte KeyViewId = 2;
    private const byte KeyCause = 3;
    private const byte KeyFrom = 4;
    private const byte KeyOrigin = 5;
    private const string KeyActorName = "ma";

    public DamageData()
    {
    }

    /// <summary>Reads the property-table form; entries that are missing or of another type keep their defaults.</summary>
    public DamageData(PropertyTable data)
    {
        if (data.TryGet(KeyDamage, out int damage))
            Damage = damage;
        if (data.TryGet(KeyGunId, out int gunId))
            GunID = gunId;
        if (data.TryGet(KeyViewId, out int viewId))
            ActorViewID = viewId;
        if (data.TryGet(KeyCause, out int cause))
            Cause = (DamageCause)cause;
        if (data.TryGet(KeyFrom, out string from))
            From = from;
        if (data.TryGet(KeyOrigin, out Vector3 origin))
            OriginPosition = origin;
        if (data.TryGet(KeyActorName, out string actorName))
            VEKTActor = vx_GameManager.Instance?.GetVEKTPlayer(actorName);
    }

    /// <summary>The property-table form: byte keys for the numbers, the name and a non-zero origin, "ma" for the
    /// attacker's actor name.</summary>
    public PropertyTable ToPropertyTable()
    {
        var data = new PropertyTable
        {
            [KeyDamage] = Damage,
            [KeyGunId] = GunID,
            [KeyViewId] = ActorViewID,
            [KeyCause] = (int)Cause,
            [KeyFrom] = From ?? string.Empty,
        };
        if (OriginPosition != Vector3.Zero)
            data[KeyOrigin] = OriginPosition;
        if (VEKTActor != null)
            data[KeyActorName] = VEKTActor.Name;
        return data;
    }

    public void SetLocalAsActor()
    {
        VEKTActor = vx_VEKT.LocalPlayer.VEKTActor;
        ActorViewID = vx_VEKT.LocalPlayer.ViewID;
    }

    public bool FromLocalPlayer()
    {
        if (ActorViewID != -1)
            return ActorViewID == vx_VEKT.LocalPlayer.ViewID;
        if (VEKTActor != null || string.IsNullOrEmpty(From))
            return VEKTActor is { isRealPlayer: true } actor && actor.ActorViewID == vx_VEKT.LocalPlayer.ViewID;
        return From == vx_RelayNetwork.NickName;
    }

    /// <summary>
    /// Checks a received record against the sender the server stamped on its message: the attacker's view must be
    /// one the sender drives. A record naming another's view (this client's own, say) loses its attacker, so it is
    /// never taken for the local player's hit nor credited to the one it names.
    /// </summary>
    public DamageData CheckSender(int senderActorNumber)
    {
        if (ActorViewID <= 0 || vx_RelayNetwork.IsRecordFromSender(ActorViewID, senderActorNumber))
            return this;
        Log.Warning($"A hit record from actor {senderActorNumber} named view {ActorViewID}, which that actor does not drive.");
        ActorViewID = 0;
        VEKTActor = null;
        return this;
    }

    /// <summary>41 bytes with an empty attacker name and no special weapon. A special weapon's unset name is sent,
    /// and left on the record, as the empty text.</summary>
    public static byte[] SerializeDamageData(DamageData data)
    {
        var writer = new RelayWriter(64);
        Write(writer, data);
        return writer.ToArray();
    }

    /// <summary>Writes the record as <see cref="SerializeDamageData"/> does, into a message being written.</summary>
    public static void Write(RelayWriter writer, DamageData data)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(data);
        writer.WriteInt32(data.Damage);
        writer.WriteString(string.IsNullOrEmpty(data.From) ? string.Empty : data.From);
        writer.WriteInt16(unchecked((short)(ushort)data.Cause));
        vx_NetworkUtility.WriteVector3(writer, data.OriginPosition);
        vx_NetworkUtility.WriteVector3(writer, data.HitPoint);
        writer.WriteBool(data.IsHeadShot);
        writer.WriteInt32(data.GunID);
        writer.WriteInt32(data.ActorViewID <= 0 && data.VEKTActor != null ? data.VEKTActor.ActorViewID : data.ActorViewID);
        writer.WriteBool(data.VEKTActor != null);
        if (data.GunID >= SpecialWeaponIdOffset)
        {
            if (string.IsNullOrEmpty(data.SpecialWeaponName))
                data.SpecialWeaponName = string.Empty;
            writer.WriteString(data.SpecialWeaponName);
        }
    }

    /// <summary>Reads what <see cref="SerializeDamageData"/> writes and nothing else: a short, overlong or otherwise
    /// malformed record throws <see cref="RelayFormatException"/>, which makes the client drop the message.</summary>
    public static DamageData DeserializeDamageData(byte[] bytes)
    {
        var reader = new RelayReader(bytes);
        DamageData data = Read(reader);
        reader.ExpectEnd();
        return data;
    }

    /// <summary>Reads one record from <paramref name="reader"/> into a new record that holds no part of its bytes;
    /// the caller checks that nothing follows.</summary>
    public static DamageData Read(RelayReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var data = new DamageData
        {
            Damage = reader.ReadInt32(),
            From = reader.ReadString(),
            Cause = (DamageCause)(ushort)reader.ReadInt16(),
            OriginPosition = vx_NetworkUtility.ReadVector3(reader),
            HitPoint = vx_NetworkUtility.ReadVector3(reader),
            IsHeadShot = reader.ReadBool(),
            GunID = reader.ReadInt32(),
            ActorViewID = reader.ReadInt32(),
        };
        bool hasActor = reader.ReadBool();
        if (data.GunID >= SpecialWeaponIdOffset)
            data.SpecialWeaponName = reader.ReadString();
        if (hasActor)
            data.VEKTActor = vx_GameManager.Instance?.GetVEKTActor(data.ActorViewID);
        return data;
    }
}
