/*
 * Pins down how hit and shot records are turned into bytes and what decoding makes of them. Tests
 * serialize a record, compare exact bytes or sizes, then decode it and check which fields survive.
 * Malformed input must end in RelayFormatException. Decoding also depends on the entered engine:
 * the local player's view id decides whether a shot is a remote copy, and the match manager's
 * actor list supplies the attacker. Tests that need either set it up before they decode.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>The byte layouts of the hit record (type 84) and the shot record (type 82).</summary>
public class RecordCodecTests
{
    /// <summary>
    /// The floats 1, 2 and 3 in hex with the low byte first: 1 is 0x3F800000 and so appears as
    /// 0000803F.
    /// </summary>
    private const string One = "0000803F", Two = "00000040", Three = "00004040";

    [Fact]
    public void A_hit_record_is_written_byte_for_byte_in_41_bytes_with_the_actors_view_id_when_its_own_is_unset()
    {
        // The record's own view id is 0, so the writer must fall back to the actor's 1001, seen
        // below as E9030000.
        var hit = new DamageData
        {
            Damage = 25,
            Cause = DamageCause.Weapon | DamageCause.Player,
            OriginPosition = new Vector3(1, 2, 3),
            HitPoint = new Vector3(4, 5, 6),
            IsHeadShot = true,
            GunID = 7,
            ActorViewID = 0,
            VEKTActor = new VEKTPlayer { ActorViewID = 1001 },
        };

        byte[] bytes = DamageData.SerializeDamageData(hit);

        // The 41 bytes are 4 for damage, 1 for the empty name's length, 2 for the cause, 24 for
        // two vectors, 1 flag, 4 for the weapon id, 4 for the view id and 1 closing byte.
        Assert.Equal(41, bytes.Length);
        Assert.Equal("19000000" + "00" + "0104" + One + Two + Three + "00008040" + "0000A040" + "0000C040" + "01"
            + "07000000" + "E9030000" + "01", Convert.ToHexString(bytes));
        Assert.Equal(1001, DamageData.DeserializeDamageData(bytes).ActorViewID);
    }

    [Fact]
    public void A_shot_record_is_written_byte_for_byte_in_57_bytes()
    {
        // WeaponName and PenetrationBudget are set on purpose although the layout has no place for
        // them; writing either would change the bytes.
        var shot = new BulletData
        {
            Damage = 30.5f,
            Position = new Vector3(1, 2, 3),
            ImpactForce = 2,
            Inaccuracity = new Vector3(0.5f, -0.25f, 1),
            Speed = 300,
            Range = 1000,
            DropFactor = 0.5f,
            EffectiveFiringRange = 50,
            WeaponID = 3,
            IsLocalPlayer = true,
            ActorViewID = 1001,
            WeaponName = "not sent",
            PenetrationBudget = 4,
        };

        // Eleven four-byte floats would not account for this size: it is 4 + 12 + 4 + 12 + 4 x 4
        // for the floats, 4 for the weapon id, 1 flag and 4 for the view id, 57 in all.
        Assert.Equal("0000F441" + One + Two + Three + Two + "0000003F" + "000080BE" + One + "00009643" + "00007A44"
            + "0000003F" + "00004842" + "03000000" + "01" + "E9030000", Convert.ToHexString(BulletData.SerializeDamageData(shot)));
    }

    /// <summary>
    /// Sizes are given as the 41-byte base, which already holds one length byte for the name, plus
    /// what the texts add. "Zoë 山田" takes 11 bytes in UTF-8. "Airstrike" adds 9 bytes and its own
    /// length byte. A name of 200 needs a second length byte, hence 201. Weapon ids from 300 up are
    /// what bring the special name along.
    /// </summary>
    public static TheoryData<string, DamageData, int> HitRoundTrips() => new()
    {
        { "a name in several scripts", new DamageData { Damage = -3, From = "Zoë 山田", Cause = DamageCause.Explosion, ActorViewID = 2002 }, 41 + 11 },
        { "weapon id 299 sends no special name", new DamageData { GunID = 299, SpecialWeaponName = "dropped" }, 41 },
        { "weapon id 300 sends the special name", new DamageData { GunID = 300, SpecialWeaponName = "Airstrike" }, 41 + 10 },
        { "an unset special name goes as the empty text", new DamageData { GunID = 301 }, 42 },
        { "a long name takes a two-byte length", new DamageData { From = new string('x', 200) }, 41 + 201 },
    };

    [Theory]
    [MemberData(nameof(HitRoundTrips))]
    public void Hit_records_survive_the_trip(string what, DamageData hit, int size)
    {
        byte[] bytes = DamageData.SerializeDamageData(hit);
        DamageData back = DamageData.DeserializeDamageData(bytes);

        Assert.True(size == bytes.Length, what);
        // An unset name is written as an empty text, so null comes back as "" and the expected
        // value is adjusted to match.
        Assert.Equal((hit.Damage, hit.From ?? "", hit.Cause, hit.GunID, hit.ActorViewID),
            (back.Damage, back.From, back.Cause, back.GunID, back.ActorViewID));
        Assert.Equal(hit.GunID >= 300 ? hit.SpecialWeaponName : null, back.SpecialWeaponName);
        Assert.Null(back.VEKTActor);
    }

    [Fact]
    public void Only_the_low_16_bits_of_the_cause_travel()
    {
        // Bit 16 is set on top of 0x0401, which is Weapon and Player together. The cause field is
        // two bytes wide, so only 0x0401 comes back.
        var hit = new DamageData { Cause = (DamageCause)0x10401 };

        Assert.Equal(DamageCause.Weapon | DamageCause.Player, DamageData.DeserializeDamageData(DamageData.SerializeDamageData(hit)).Cause);
    }

    public static TheoryData<string, byte[]> MalformedHits()
    {
        // The name "ana" puts its length at byte 4 and its text at bytes 5 to 7. Weapon 300 makes
        // the special name "x" follow as the last two bytes, so cutting two bytes removes exactly
        // that text.
        byte[] good = DamageData.SerializeDamageData(new DamageData { From = "ana", GunID = 300, SpecialWeaponName = "x" });
        byte[] badBool = (byte[])good.Clone();
        // Skips damage, name with its length, cause and two vectors: 4 + 4 + 2 + 24 = 34, the
        // position of the flag byte.
        badBool[4 + 4 + 2 + 24] = 2;
        byte[] hugeName = (byte[])good.Clone();
        // Claims a name of 127 bytes, while the whole record has only 46.
        hugeName[4] = 0x7F;
        byte[] badText = (byte[])good.Clone();
        // The byte 0xFF never occurs in valid UTF-8.
        badText[5] = 0xFF;
        return new()
        {
            { "empty", [] },
            { "cut inside the name", good[..6] },
            { "cut before the special name", good[..(good.Length - 2)] },
            { "one byte too many", [.. good, 0] },
            { "a flag byte other than 0 or 1", badBool },
            { "a name length beyond the data", hugeName },
            { "a name that is not UTF-8", badText },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedHits))]
    public void A_malformed_hit_record_is_refused_as_a_format_error(string what, byte[] bytes)
    {
        // Throws accepts only this exact exception type, so an index or decoding error escaping
        // from the reader fails the test. The outer check exists to report the case's name.
        Assert.True(Assert.Throws<RelayFormatException>(() => DamageData.DeserializeDamageData(bytes)) != null, what);
    }

    /// <summary>
    /// Covers empty input and one byte on either side of the fixed 57.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(56)]
    [InlineData(58)]
    public void A_shot_record_of_another_size_is_refused(int size)
    {
        Assert.Throws<RelayFormatException>(() => BulletData.DeserializeDamageData(new byte[size]));
    }

    [Fact]
    public void A_received_shot_is_a_remote_copy_unless_it_names_the_local_player_and_loses_its_drop_off()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            vx_VEKT.LocalPlayer.ViewID = 1001;
            var shot = new BulletData { Damage = 20, EffectiveFiringRange = 10, EffectivenessDropOff = Curve.Constant(0, 1, 0.5f) };
            // At distance 50, beyond the effective range of 10, the constant curve halves the
            // damage: 20 x 0.5 = 10.
            Assert.Equal(10f, shot.GetDamage(50));

            BulletData own = BulletData.DeserializeDamageData(BulletData.SerializeDamageData(shot.SetActor(1001)));
            BulletData other = BulletData.DeserializeDamageData(BulletData.SerializeDamageData(shot.SetActor(2001)));

            Assert.False(own.isNetwork);
            Assert.True(other.isNetwork);
            // The curve is not part of the bytes, so a received shot keeps its full 20 at the same
            // distance.
            Assert.Equal(20f, other.GetDamage(50));
            Assert.Null(other.EffectivenessDropOff);
        }
    }

    [Fact]
    public void Received_records_find_their_attacker_through_the_match_manager()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = new SceneObject("Match").AddComponent<vx_GameManager>();
            var bot = new VEKTPlayer { Name = "Bot Ivo", ActorViewID = 1001, isRealPlayer = false };
            // Decoding looks the attacker up by view id in this list, so the actor must be in it
            // before any record is read.
            manager.OthersActorsInScene.Add(bot);

            var hit = new DamageData { ActorViewID = 1001, VEKTActor = bot };
            Assert.Same(bot, DamageData.DeserializeDamageData(DamageData.SerializeDamageData(hit)).VEKTActor);
            Assert.Same(bot, BulletData.DeserializeDamageData(BulletData.SerializeDamageData(new BulletData { ActorViewID = 1001 })).VEKTActor);
            // The record still refers to the bot, but only the id travels; 3001 matches nobody in
            // the list, so no attacker is found.
            hit.ActorViewID = 3001;
            Assert.Null(DamageData.DeserializeDamageData(DamageData.SerializeDamageData(hit)).VEKTActor);
        }
    }

    [Fact]
    public void The_table_form_of_a_hit_keeps_its_fields_and_ignores_entries_of_the_wrong_type()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = new SceneObject("Match").AddComponent<vx_GameManager>();
            var ana = new VEKTPlayer { Name = "ana", ActorViewID = 1001 };
            manager.OthersActorsInScene.Add(ana);
            var hit = new DamageData { Damage = 33, GunID = 4, ActorViewID = 1001, Cause = DamageCause.Explosion, From = "ana",
                OriginPosition = new Vector3(1, 0, 2), VEKTActor = ana };

            var back = new DamageData(hit.ToPropertyTable());
            // Each key here carries a value of an unsuitable type. The constructor skips such
            // entries instead of throwing, which leaves the starting values, including a damage of
            // 10.
            var forged = new DamageData(new PropertyTable { [(byte)0] = "lots", [(byte)4] = 12, [(byte)5] = 1f, ["ma"] = 7 });

            Assert.Equal((33, 4, 1001, DamageCause.Explosion, "ana", new Vector3(1, 0, 2)),
                (back.Damage, back.GunID, back.ActorViewID, back.Cause, back.From, back.OriginPosition));
            Assert.Same(ana, back.VEKTActor);
            Assert.Equal((10, (string?)null, Vector3.Zero, (VEKTPlayer?)null), (forged.Damage, forged.From, forged.OriginPosition, forged.VEKTActor));
            // A field that was never set is left out of the table rather than stored as null.
            Assert.False(new DamageData().ToPropertyTable().ContainsKey((byte)5));
        }
    }

    /// <summary>
    /// With 0 as the second argument the result must be exactly the unit vector along Z, so a
    /// random offset or a NaN component would fail the comparison.
    /// </summary>
    [Fact]
    public void A_spread_without_room_to_vary_points_straight_ahead()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
            Assert.Equal(new Vector3(0, 0, 1), new BulletData().SetInaccuracity(1, 0).Inaccuracity);
    }
}
