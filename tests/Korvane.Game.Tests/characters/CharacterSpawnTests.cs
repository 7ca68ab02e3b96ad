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
        var look = new CharacterSelection
        {
            Gender = CharacterGender.Female, FemaleBody = "FemaleBody02", Head = "HeadBeret", Body = "BodyHoodie", Legs = "LegsRunner", Equipment = "EquipmentRadio",
        };
        // Saved as the loadout screen saves it; the spawn reads the account file itself.
        Assert.True(ana.In(() => new PlayerAccountService().SaveCharacter(look)));
        ana.Do(() => ana.Manager.JoinTeam(Team.Team1));
        room.Until(() => Body(ben, ana.Actor) != null, "ana's body reaches ben");

        MatchClient cid = room.Join("cid");
        room.Until(() => Body(cid, ana.Actor) != null, "ana's body reaches the late joiner");
        foreach (MatchClient seer in new[] { ana, ben, cid })
        {
            object?[] data = seer.In(() => Body(seer, ana.Actor)!.GetComponent<RelayView>()!.InstantiationData!);
            Assert.Equal(9, data.Length);
            // The team stays a team and the gender a 32-bit integer on the wire, so the block reads back.
            Assert.IsType<Team>(data[0]);
            Assert.IsType<int>(data[3]);
            var worn = seer.In(() => CharacterGameplay.ReadOrDefault(data, "ana"));
            Assert.Equal((CharacterGender.Female, "FemaleBody02", "HeadBeret", "BodyHoodie", "LegsRunner", "EquipmentRadio"),
                (worn.Gender, worn.BodyId, worn.Head, worn.Body, worn.Legs, worn.Equipment));
        }
    }

    [Fact]
    public void A_player_without_a_stored_character_spawns_as_the_default_character_of_the_catalogue()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        c[0].Do(() => c[0].Manager.JoinTeam(Team.Team1));
        room.Until(() => Body(c[1], c[0].Actor) != null, "ana's body reaches ben");
        object?[] data = c[1].In(() => Body(c[1], c[0].Actor)!.GetComponent<RelayView>()!.InstantiationData!);
        Assert.Equal([CharacterGameplay.Marker, 0, "MaleBody01", "HeadNone", "BodyNone", "LegsNone", "EquipmentNone"], data[2..]);
    }

    private static SceneObject? Body(MatchClient on, int owner) => on.In(() =>
        EngineObject.FindAll<vx_PlayerReferences>()
            .Where(h => h.IsAlive() && h.GetComponent<RelayView>() is { } v && v.OwnerActorNumber == owner)
            .Select(h => h.SceneObject).FirstOrDefault());
}
