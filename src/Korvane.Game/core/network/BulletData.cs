using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

/// <summary>One shot's ballistics; travels as custom value type 82 in a fixed 57 bytes.</summary>
public class BulletData
{
    /// <summary>The custom value type code of the record.</summary>
    public const byte TypeCode = 82;

    /// <summary>The size of the record on the wire.</summary>
    public const int WireSize = 57;

    public string? WeaponName;
    public float Damage;
    public Vector3 Position;
    public float ImpactForce;
    public Vector3 Inaccuracity;
    public float Speed;
    public float Range;
    public float DropFactor;
    public float EffectiveFiringRange;

    /// <summary>Damage factor over the distance beyond <see cref="EffectiveFiringRange"/>; not sent.</summary>
    public Curve? EffectivenessDropOff;

    public float DragCoefficient;
    public int WeaponID;

    /// <summary>A remote copy of a shot: it deals no damage.</summary>
    public bool isNetwork;

    public bool IsLocalPlayer;
    public int ActorViewID = -1;
    public VEKTPlayer? VEKTActor;
    public int PenetrationBudget;

    public BulletData()
    {
    }

    public BulletData(DamageData damage)
    {
        VEKTActor = damage.VEKTActor;
        Damage = damage.Damage;
        WeaponID = damage.GunID;
        ActorViewID = damage.ActorViewID;
        Position = damage.OriginPosition;
    }

    /// <summary>A spread offset (a × spreadBase, b × spreadBase, 1), a then b drawn from [-maxSpread, maxSpread].</summary>
    public BulletData SetInaccuracity(float spreadBase, float maxSpread)
    {
        GameRandom random = Engine.Current.Random;
        float a = random.Range(-maxSpread, maxSpread);
        float b = random.Range(-maxSpread, maxSpread);
        Inaccuracity = new Vector3(a * spreadBase, b * spreadBase, 1f);
        return this;
    }

    public float GetDamage(float distance)
    {
        if (distance < 0f || distance <= EffectiveFiringRange || EffectivenessDropOff == null)
            return Damage;
        return Damage * EffectivenessDropOff.Evaluate(distance - EffectiveFiringRange);
    }

    public void SetSpecialWeaponID(int id) => WeaponID = id + DamageData.SpecialWeaponIdOffset;

    public BulletData AsNetworkBullet()
    {
        Damage = 0f;
        ImpactForce = 0f;
        isNetwork = true;
        return this;
    }

    public BulletData AsLocalBullet()
    {
        IsLocalPlayer = true;
        ActorViewID = vx_VEKT.LocalPlayer.ViewID;
        VEKTActor = vx_VEKT.LocalPlayer.VEKTActor;
        return this;
    }

    public BulletData SetActor(int viewID)
    {
        ActorViewID = viewID;
        if (viewID != -1 && vx_GameManager.Instance is { } manager)
            VEKTActor = manager.GetVEKTActor(viewID);
        return this;
    }

    /// <summary>
    /// Checks a received record against the sender the server stamped on its message. A record reads as this
    /// client's own shot only when this client sent it; and it names its shooter only when the sender drives the
    /// shooter's view. Anything else (a peer naming this client's view, or another player's) becomes a remote copy
    /// without a shooter, which deals no damage.
    /// </summary>
    public BulletData CheckSender(int senderActorNumber)
    {
        if (vx_RelayNetwork.IsRecordFromSender(ActorViewID, senderActorNumber))
        {
            if (senderActorNumber != vx_RelayNetwork.LocalPlayer?.ActorNumber)
                isNetwork = true;
            return this;
        }
        if (ActorViewID != -1)
            Log.Warning($"A shot record from actor {senderActorNumber} named view {ActorViewID}, which that actor does not drive.");
        isNetwork = true;
        IsLocalPlayer = false;
        ActorViewID = -1;
        VEKTActor = null;
        return this;
    }

    public static byte[] SerializeDamageData(BulletData data)
    {
        var writer = new RelayWriter(WireSize);
        Write(writer, data);
        return writer.ToArray();
    }

    /// <summary>Writes the record's <see cref="WireSize"/> bytes into a message being written.</summary>
    public static void Write(RelayWriter writer, BulletData data)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(data);
        writer.WriteSingle(data.Damage);
        vx_NetworkUtility.WriteVector3(writer, data.Position);
        writer.WriteSingle(data.ImpactForce);
        vx_NetworkUtility.WriteVector3(writer, data.Inaccuracity);
        writer.WriteSingle(data.Speed);
        writer.WriteSingle(data.Range);
        writer.WriteSingle(data.DropFactor);
        writer.WriteSingle(data.EffectiveFiringRange);
        writer.WriteInt32(data.WeaponID);
        writer.WriteBool(data.IsLocalPlayer);
        writer.WriteInt32(data.ActorViewID);
    }

    /// <summary>Reads exactly <see cref="WireSize"/> bytes; anything else throws <see cref="RelayFormatException"/>,
    /// which makes the client drop the message. A record that names another shooter than the local player is a
    /// remote copy.</summary>
    public static BulletData DeserializeDamageData(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Read(new RelayReader(bytes));
    }

    /// <summary>Reads a record from a reader holding its bytes alone, as <see cref="DeserializeDamageData"/> does.</summary>
    public static BulletData Read(RelayReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.Remaining != WireSize)
            throw new RelayFormatException($"a shot record takes {WireSize} bytes, not {reader.Remaining}");
        var data = new BulletData
        {
            Damage = reader.ReadSingle(),
            Position = vx_NetworkUtility.ReadVector3(reader),
            ImpactForce = reader.ReadSingle(),
            Inaccuracity = vx_NetworkUtility.ReadVector3(reader),
            Speed = reader.ReadSingle(),
            Range = reader.ReadSingle(),
            DropFactor = reader.ReadSingle(),
            EffectiveFiringRange = reader.ReadSingle(),
            WeaponID = reader.ReadInt32(),
            IsLocalPlayer = reader.ReadBool(),
            ActorViewID = reader.ReadInt32(),
        };
        data.isNetwork = data.ActorViewID != vx_VEKT.LocalPlayer.ViewID;
        if (data.ActorViewID != -1 && vx_GameManager.Instance is { } manager)
            data.VEKTActor = manager.GetVEKTActor(data.ActorViewID);
        return data;
    }
}
