/*
 * Moves players' bodies into the arena's kits and checks who gains health or ammunition and
 * whether the kit disappears for everyone. Spawned opens the room, arms the players and waits for
 * the kits; a test then sets health or ammunition, moves a body and reads the result. Kits are
 * looked up by name in a client's item pool, where null means gone. A taken kit is waited for
 * until the news has reached the clients, while one that must stay is given a fixed time in which
 * it could wrongly vanish.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>Medical kits and ammunition boxes of the arena taken by a real client's body walking into them.</summary>
public class SupplyKitRoomTests
{
    /// <summary>
    /// Length of one move in metres, and also how near WalkTo must come to its target.
    /// </summary>
    private const float Step = 0.15f;
    private static readonly Vector3 MedKitWest = new(-14f, 0f, 0f);
    private static readonly Vector3 AmmoCentre = new(0f, 0f, 3f);

    /// <summary>
    /// The kit gives 25: 40 becomes 65, while 90 would become 115 and is held at 100. At 100 there
    /// is nothing to heal, so the kit must stay.
    /// </summary>
    public static TheoryData<int, int, bool> Healing => new()
    {
        // health before, health after, kit taken
        { 40, 65, true },
        { 90, 100, true },
        { 100, 100, false },
    };

    [Theory]
    [MemberData(nameof(Healing))]
    public void A_medical_kit_heals_up_to_the_maximum_and_is_gone_everywhere_but_stays_for_a_player_at_full_health(int before, int after, bool taken)
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        c[1].Do(() => Health(c[1]).SetCurrentHealth(before));

        WalkTo(room, c[1], MedKitWest);
        if (taken)
            room.UntilDelivered(() => c.All(x => Kit(x, "MedKit West") == null), "the kit is gone on every client");
        else
            room.Run(1f);

        Assert.Equal(after, c[1].In(() => Health(c[1]).GetHealth()));
        Assert.All(c, x => Assert.Equal(!taken, Kit(x, "MedKit West") != null));
    }

    [Fact]
    public void An_ammunition_box_refills_the_drawn_firearm_and_a_full_firearm_leaves_it_in_place()
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        // The clips are multiplied by the bullets in each because m_remainingClips is compared and
        // set in bullets here, whatever its name says.
        int full = c[1].In(() => Gun(c[1]).maxNumberOfClips * Gun(c[1]).BulletsPerMagazine);

        c[1].Do(() => Gun(c[1]).m_remainingClips = full);
        // Out past the walls that hide his spawn, then straight to the box.
        c[1].Do(() => c[1].Manager.LocalPlayerReferences!.Transform.Position = AmmoCentre + new Vector3(0f, 0.05f, 4f));
        WalkTo(room, c[1], AmmoCentre);
        room.Run(1f);
        Assert.All(c, x => Assert.NotNull(Kit(x, "AmmoKit Centre")));

        // Ben steps off the box before his ammunition is lowered, so the refill comes from walking
        // into it anew.
        WalkTo(room, c[1], AmmoCentre + new Vector3(0f, 0f, 3f));
        // Forty short is more than the box holds, so the full 30 shows: full - 40 + 30 = full -
        // 10. A smaller gap would be capped and hide the amount.
        c[1].Do(() => Gun(c[1]).m_remainingClips = full - 40);
        WalkTo(room, c[1], AmmoCentre);
        room.UntilDelivered(() => c.All(x => Kit(x, "AmmoKit Centre") == null), "the box is gone on every client");
        Assert.Equal(full - 10, c[1].In(() => Gun(c[1]).m_remainingClips));
    }

    [Theory]
    [InlineData("MedKit West")]
    [InlineData("AmmoKit Centre")]
    public void A_kit_two_players_reach_in_the_same_frame_goes_to_one_of_them_alone(string kit)
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        Vector3 at = c[0].In(() => Kit(c[0], kit)!.Transform.Position);
        at.Y = 0f;
        // Two metres out on either side, on the open side of the box.
        Vector3[] beside = [new(-1.41f, 0f, 1.41f), new(1.41f, 0f, 1.41f)];
        for (int i = 0; i < c.Length; i++)
        {
            MatchClient x = c[i];
            Vector3 there = at + beside[i] + new Vector3(0f, 0.05f, 0f);
            x.Do(() =>
            {
                x.Manager.LocalPlayerReferences!.Transform.Position = there;
                // Brings physics up to date with the position just assigned, before the body is
                // moved from there.
                Physics.SyncTransforms();
            });
        }
        // Shows that neither player touches the kit from where he stands, so the take must come
        // from the step below.
        room.Run(0.3f);
        Assert.All(c, x => Assert.NotNull(Kit(x, kit)));
        foreach (MatchClient x in c)
        {
            x.Do(() =>
            {
                // Both players need both kinds of supply, so neither can be passed over for being
                // full, and 40 and 0 are the values the loser must still have.
                Health(x).SetCurrentHealth(40);
                Gun(x).m_remainingClips = 0;
            });
        }

        // Both step onto the kit before either client's next frame.
        for (int i = 0; i < c.Length; i++)
        {
            MatchClient x = c[i];
            // Covers 95 % of the way back, from about 2 m out to about 0.1 m from the kit's
            // centre. The room is not run between the two moves, so neither client can have heard
            // of the other's take.
            Vector3 step = -0.95f * beside[i];
            x.Do(() => x.Manager.LocalPlayerReferences!.GetComponent<CharacterController>()!.Move(step));
        }
        room.UntilDelivered(() => c.All(x => Kit(x, kit) == null), "the kit is gone on every client");
        // A second award that arrives late would show up in this time, before the winners are
        // counted.
        room.Run(1f);

        bool medical = kit.StartsWith("MedKit", StringComparison.Ordinal);
        int[] served = c.Where(x => x.In(() => medical ? Health(x).GetHealth() > 40 : Gun(x).m_remainingClips > 0)).Select(x => x.Actor).ToArray();
        Assert.Single(served);
        // The loser must have gained nothing of either kind, not just none of what this kit gives.
        Assert.All(c.Where(x => x.Actor != served[0]), x => Assert.Equal((40, 0), x.In(() => (Health(x).GetHealth(), Gun(x).m_remainingClips))));
    }

    private static MatchClient[] Spawned(MatchRoom room, params string[] nicks)
    {
        MatchClient[] c = room.Open(null, 8, nicks);
        for (int i = 0; i < c.Length; i++)
        {
            MatchClient client = c[i];
            client.Do(() => client.Manager.JoinTeam(i % 2 == 0 ? Team.Team1 : Team.Team2));
            room.Until(() => client.In(() => client.Manager.LocalPlayerReferences?.gunManager?.CurrentGun != null), client.Nick + " spawns armed");
        }
        // A missing kit is read as a taken one, so no test may begin before both kits are in the
        // pool on every client.
        room.Until(() => c.All(x => Kit(x, "MedKit West") != null && Kit(x, "AmmoKit Centre") != null), "the kits are pooled");
        return c;
    }

    /// <summary>Walks the client's own body to <paramref name="target"/>, as a player would.</summary>
    private static void WalkTo(MatchRoom room, MatchClient owner, Vector3 target)
    {
        CharacterController capsule = owner.In(() => owner.Manager.LocalPlayerReferences!.GetComponent<CharacterController>()!);
        // The condition does the walking: each time it is checked the body makes one move, and the
        // room runs on between checks.
        room.Until(() =>
        {
            Vector3 to = Vector3.Zero;
            owner.Do(() =>
            {
                to = target - capsule.Transform.Position;
                // Height is left out, so a body standing above or below the target's level can
                // still arrive.
                to.Y = 0f;
                if (to.Length() > Step)
                    capsule.Move(Vector3.Normalize(to) * Step);
            });
            // The distance is the one measured before the move, so the walk ends on a check that
            // finds the body already within one step and leaves it there.
            return to.Length() <= Step;
        }, owner.Nick + " walks to " + target, 600);
    }

    private static vx_PlayerHealthManager Health(MatchClient c) =>
        c.Manager.LocalPlayerReferences!.GetComponent<vx_PlayerHealthManager>()!;

    /// <summary>
    /// Gives whichever gun is drawn at the moment of the call, and must run inside the client's In
    /// or Do.
    /// </summary>
    private static vx_Gun Gun(MatchClient c) => c.Manager.LocalPlayerReferences!.gunManager!.CurrentGun!;

    /// <summary>
    /// Enters the client by itself, unlike Health and Gun, so it can be called from outside. A name
    /// not in the pool gives null instead of throwing.
    /// </summary>
    private static vx_NetworkItem? Kit(MatchClient on, string name) =>
        on.In(() => ((vx_ItemManager)vx_ItemManagerBase.Instance!).networkItemsPool.GetValueOrDefault(name));
}
