/*
 * Plays the in-match choice of operator across several clients in one room. A client joins a team,
 * its selector screen opens instead of spawning it, and a picked card flies and holds before the
 * body appears with the chosen template. Code for a client runs inside that client's Do or In,
 * while the room's Run and Until calls advance time. Tests must wait for delivery before reading
 * another client's copy of a body.
 */
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

/// <summary>Operators chosen in the match on the loopback room: the screen opens at the first spawn, a card flies to
/// the centre and the player spawns as that operator on every client, a late joiner included.</summary>
public class OperatorSelectionTests
{
    [Fact]
    public void The_operator_chosen_on_one_client_spawns_its_template_on_every_client_and_a_late_joiner()
    {
        using var room = new MatchRoom(d => d.coreSettings.SpawnProtectedTime = 0);
        MatchClient[] c = room.Open(MatchRoom.Rules(GameMode.TDM), 8, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        // Each client reads its own settings asset, so the mode has to be switched on every one of
        // them.
        foreach (MatchClient client in c)
            client.Do(() => vx_PlayerSelectorData.Instance!.PlayerSelectorMode = vx_PlayerSelectorData.PSType.InMatch);
        ana.Do(() => ana.Manager.SetGameState(MatchState.Playing, true));
        // One client sets the state, and the test goes on only when both have seen it.
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing), "the match plays");

        ana.Do(() => ana.Manager.JoinTeam(Team.Team1));
        room.Run(0.5f);
        vx_PlayerSelector screen = ana.In(() => vx_PlayerSelector.Instance)!;
        Assert.True(ana.In(() => screen.ContentUI!.ActiveSelf), "the first spawn opens the screen");
        Assert.Equal(["ALPHA RIFLEMAN", "ALPHA SCOUT"], ana.In(() => screen.cacheList.Select(card => card.PlayerNameText!.Value).ToArray()));
        // While the screen is open no client may have a body for ana.
        Assert.All(c, x => Assert.Null(PlayerRoom.Hub(x, ana.Actor)));

        vx_PlayerSelectorUI scout = ana.In(() => screen.cacheList[1]);
        ana.Do(scout.Select);
        // The second pick is deliberate: a card already in flight must not be selected again.
        // After the first, only the chosen card is left in the list.
        ana.Do(scout.Select);
        Assert.Single(ana.In(() => screen.cacheList));
        // Stops 0.1 seconds before flight and hold are over, when there must be no body yet. The
        // next 0.2 seconds cross that moment, so the body appears within that window.
        room.Run(vx_PlayerSelectorUI.FlightTime + vx_PlayerSelectorUI.HoldTime - 0.1f);
        Assert.Null(PlayerRoom.Hub(ana, ana.Actor));
        room.Run(0.2f);
        Assert.NotNull(PlayerRoom.Hub(ana, ana.Actor));
        Assert.False(ana.In(() => screen.ContentUI!.ActiveSelf));

        room.UntilDelivered(() => c.All(x => PlayerRoom.Hub(x, ana.Actor) is not null), "ana's body reaches ben");
        // Joins after the spawn, so it must learn the body and its template from the room, not by
        // having seen the choice.
        MatchClient cid = room.Join("cid");
        room.UntilDelivered(() => PlayerRoom.Hub(cid, ana.Actor) is not null, "ana's body reaches the late joiner");
        foreach (MatchClient x in new[] { ana, ben, cid })
        {
            Assert.Equal(Operators.ScoutTeam1, x.In(() => PlayerRoom.Hub(x, ana.Actor)!.GetComponent<RelayView>()!.Template));
            // The health shows that the scout's own values came along, not just the template's
            // name.
            Assert.Equal(Operators.ScoutHealth, x.In(() => PlayerRoom.Health(x, ana.Actor)!.health));
        }
        Assert.True(cid.In(() => PlayerRoom.Hub(cid, ana.Actor)!.Transform.FindDescendant("Visor")!.SceneObject.ActiveInHierarchy),
            "the late joiner sees the scout's visor");
    }

    [Fact]
    public void A_chosen_operator_respawns_without_the_screen_until_the_team_changes_and_the_chooser_leaving_takes_the_body()
    {
        using var room = new MatchRoom(d =>
        {
            d.coreSettings.SpawnProtectedTime = 0;
            // A short respawn time keeps the wait after the death below brief.
            d.coreSettings.PlayerRespawnTime = 1f;
        });
        MatchClient[] c = room.Open(MatchRoom.Rules(GameMode.TDM), 8, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        foreach (MatchClient client in c)
            client.Do(() => vx_PlayerSelectorData.Instance!.PlayerSelectorMode = vx_PlayerSelectorData.PSType.InMatch);
        ana.Do(() => ana.Manager.SetGameState(MatchState.Playing, true));
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing), "the match plays");
        // Card 0 of Team2 is the ordinary soldier, checked below against that team's standard
        // template, while ana takes the scout.
        Choose(room, ben, Team.Team2, 0);
        Choose(room, ana, Team.Team1, 1);
        room.UntilDelivered(() => c.All(x => PlayerRoom.Hub(x, ana.Actor) is not null && PlayerRoom.Hub(x, ben.Actor) is not null), "both bodies everywhere");
        Assert.Equal(MatchTemplates.PlayerTeam2, ana.In(() => PlayerRoom.Hub(ana, ben.Actor)!.GetComponent<RelayView>()!.Template));

        ana.Do(() => PlayerRoom.Health(ana, ana.Actor)!.Suicide());
        // The death has to be seen first. Without this wait the next one would pass at once on the
        // old body.
        room.UntilDelivered(() => PlayerRoom.Hub(ben, ana.Actor) is null, "ana dies");
        room.UntilDelivered(() => PlayerRoom.Hub(ben, ana.Actor) is not null, "ana respawns");
        vx_PlayerSelector screen = ana.In(() => vx_PlayerSelector.Instance)!;
        // A respawn in the same team uses the remembered choice, so the screen stays shut.
        Assert.False(ana.In(() => screen.ContentUI!.ActiveSelf));
        Assert.Equal(Operators.ScoutTeam1, ben.In(() => PlayerRoom.Hub(ben, ana.Actor)!.GetComponent<RelayView>()!.Template));

        // The event names the team ana is already in: raising it is enough to forget the choice,
        // and the next spawn request opens the screen.
        ana.Do(() => vx_EventHandler.Player.onLocalChangeTeam!(Team.Team1));
        ana.Do(() => ana.Manager.SpawnPlayerWithCurrentTeam());
        Assert.True(ana.In(() => screen.ContentUI!.ActiveSelf), "a team change opens the screen again");

        ben.Dispose();
        room.UntilDelivered(() => PlayerRoom.Hub(ana, ben.Actor) is null, "ben's body goes with him");
        // Dead or null entries may remain in the list, so only a live one with ben's name counts
        // as a failure.
        Assert.DoesNotContain(ana.In(() => ana.Manager.OthersActorsInScene), a => !a.IsDeathOrNull() && a.Name == "ben");
    }

    /// <summary>Joins the team, picks the card at <paramref name="index"/> and waits for the body.</summary>
    private static void Choose(MatchRoom room, MatchClient client, Team team, int index)
    {
        client.Do(() => client.Manager.JoinTeam(team));
        // Joining opens the screen, but the cards may come later, and indexing an empty list would
        // throw.
        room.Until(() => client.In(() => vx_PlayerSelector.Instance is { cacheList.Count: > 0 }), client.Nick + " sees the cards");
        client.Do(() => vx_PlayerSelector.Instance!.cacheList[index].Select());
        room.Until(() => PlayerRoom.Hub(client, client.Actor) is not null, client.Nick + " spawns");
    }
}
