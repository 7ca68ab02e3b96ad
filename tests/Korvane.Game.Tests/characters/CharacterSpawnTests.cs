/*
 * Follows a soldier's look from the stored account or the bot's profile, through the relay's spawn
 * data, to the body that each client draws. MatchRoom runs several clients; each client's scene is
 * read inside its own In or Do, and room.Until waits for a condition before the asserts rely on
 * it. Body finds a player's soldier on one client by its owner, and Worn turns what a soldier
 * wears into a line of text, so clients can be compared by string.
 */
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Services;

namespace Korvane.Game.Tests.Characters;

public class CharacterSpawnTests
{
    [Fact]
    public void A_players_stored_character_reaches_every_client_and_a_late_joiner_in_the_spawn_data()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        // Every value set here differs from the default character, so a field lost on the way
        // would show up as its default.
        var look = new CharacterSelection
        {
            Gender = CharacterGender.Female, FemaleBody = "FemaleBody02", Head = "HeadBeret", Body = "BodyHoodie", Legs = "LegsRunner", Equipment = "EquipmentRadio",
        };
        // Saved as the loadout screen saves it; the spawn reads the account file itself.
        Assert.True(ana.In(() => new PlayerAccountService().SaveCharacter(look)));
        ana.Do(() => ana.Manager.JoinTeam(Team.Team1));
        room.Until(() => Body(ben, ana.Actor) != null, "ana's body reaches ben");

        // Joins after ana has spawned, so this client can learn her look only from the data kept
        // with the spawn.
        MatchClient cid = room.Join("cid");
        room.Until(() => Body(cid, ana.Actor) != null, "ana's body reaches the late joiner");
        foreach (MatchClient seer in new[] { ana, ben, cid })
        {
            object?[] data = seer.In(() => Body(seer, ana.Actor)!.GetComponent<RelayView>()!.InstantiationData!);
            // Two entries come first, the team among them, then seven for the character: marker,
            // gender, body and four items.
            Assert.Equal(9, data.Length);
            // The team stays a team and the gender a 32-bit integer on the wire, so the block reads back.
            Assert.IsType<Team>(data[0]);
            Assert.IsType<int>(data[3]);
            var worn = seer.In(() => CharacterGameplay.ReadOrDefault(data, "ana"));
            Assert.Equal((CharacterGender.Female, "FemaleBody02", "HeadBeret", "BodyHoodie", "LegsRunner", "EquipmentRadio"),
                (worn.Gender, worn.BodyId, worn.Head, worn.Body, worn.Legs, worn.Equipment));
            // The body every client draws wears it, on the skeleton its hit boxes and weapon holder were built on.
            Assert.Equal("FemaleBody02 HeadBeret BodyHoodie LegsRunner EquipmentRadio", Worn(seer, Body(seer, ana.Actor)!));
        }
    }

    [Fact]
    public void Bots_wear_the_character_of_their_spawn_data_on_the_master_the_others_and_a_late_joiner()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        string[] names = ["Hawk", "Viper"];
        // Scene objects belong to one client, so the view ids are returned instead: they find the
        // same bot on every client.
        int[] views = c[0].In(() => names.Select((name, i) =>
        {
            // The profile is appended to name and team, and the filter then returns the array the
            // bot is really spawned with.
            object?[] own = BotProfiles.Append([name, Team.Team1]);
            object?[] data = (object?[])vx_Hook.ApplyFilters(vx_Hook.Filter_BotNetInstanceData, (object?)own)!;
            SceneObject bot = RelayNetwork.InstantiateForRoom(Korvane.Content.BotTemplates.BotTeam1,
                new System.Numerics.Vector3(i * 1.5f, 0f, 0f), System.Numerics.Quaternion.Identity, 0, data)!;
            return bot.GetComponent<RelayView>()!.ViewId;
        }).ToArray());
        // Worked out from name and team alone, apart from the spawn, and laid out in the order
        // that Worn uses.
        string[] expected = c[0].In(() => names.Select(n =>
        {
            CharacterSelection s = CharacterGameplay.BotSelection(n, Team.Team1);
            return $"{s.BodyId} {s.Head} {s.Body} {s.Legs} {s.Equipment}".Replace("None", "-", StringComparison.Ordinal);
        }).ToArray());
        // If both bots looked alike, a mix-up between them would pass unseen.
        Assert.NotEqual(expected[0], expected[1]);

        MatchClient cid = room.Join("cid");
        foreach (MatchClient seer in new[] { c[0], c[1], cid })
        {
            // Waits for the animator and not just for the view, because Worn reads a body that has
            // already been dressed.
            room.Until(() => seer.In(() => views.All(v => RelayNetwork.FindView(v)?.GetComponent<vx_AIShooterReferences>()?.PlayerAnimator is not null)),
                seer.Nick + " builds both bots' bodies");
            Assert.Equal(expected, views.Select(v => Worn(seer, seer.In(() => RelayNetwork.FindView(v)!.SceneObject))).ToArray());
            // A bot in a character of its own is built for itself: no body of it is kept for others to copy.
            Assert.False(seer.In(() => vx_AIMananger.TryGetModel(Korvane.Content.BotBody.Binding(Team.Team1).Name, out _)));
        }
    }

    /// <summary>The body id and the worn items of the soldier under <paramref name="root"/>, "-" for an empty slot.</summary>
    private static string Worn(MatchClient on, SceneObject root) => on.In(() =>
    {
        CharacterAssembler dresser = root.GetComponentInChildren<CharacterAssembler>(true)!;
        Animator? animator = root.GetComponent<vx_PlayerReferences>()?.PlayerAnimator ?? root.GetComponent<vx_AIShooterReferences>()?.PlayerAnimator;
        // The animator the game drives must be the one on the dressed body; otherwise the text
        // would describe a figure the game does not move.
        Assert.Same(dresser.Animator, animator);
        // Slots follow the enum's order, which the expected strings must share: head, body, legs,
        // equipment.
        return string.Join(' ', new[] { dresser.CurrentBody!.id }.Concat(Enum.GetValues<EquipmentCategory>().Select(k => dresser.Equipped(k)?.Name ?? "-")));
    });

    [Fact]
    public void A_player_without_a_stored_character_spawns_as_the_default_character_of_the_catalogue()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        c[0].Do(() => c[0].Manager.JoinTeam(Team.Team1));
        room.Until(() => Body(c[1], c[0].Actor) != null, "ana's body reaches ben");
        object?[] data = c[1].In(() => Body(c[1], c[0].Actor)!.GetComponent<RelayView>()!.InstantiationData!);
        // The slice skips the two entries ahead of the character. Empty slots travel as explicit
        // none ids, and the gender as the integer 0 for male.
        Assert.Equal([CharacterGameplay.Marker, 0, "MaleBody01", "HeadNone", "BodyNone", "LegsNone", "EquipmentNone"], data[2..]);
    }

    /// <summary>
    /// Returns null until a living player with a relay view of that owner exists on the client, so
    /// callers poll it through room.Until before using the result.
    /// </summary>
    private static SceneObject? Body(MatchClient on, int owner) => on.In(() =>
        EngineObject.FindAll<vx_PlayerReferences>()
            .Where(h => h.IsAlive() && h.GetComponent<RelayView>() is { } v && v.OwnerActorNumber == owner)
            .Select(h => h.SceneObject).FirstOrDefault());
}
