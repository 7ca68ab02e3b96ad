/*
 * Puts three game clients, ann, bob and cid, into one room and checks which avatar and card ids
 * they see for one another. Ann chooses before she searches and bob keeps the defaults; each then
 * tries to write the other's cosmetics, cid joins late, and ann changes her avatar during the
 * match. Play takes a client from search to the loaded map, and Seen resolves a player's
 * properties through the viewer's own catalogues. Work on a client goes through its Do or In, and
 * the waits are given all three clients.
 */
using Korvane.Content;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Values;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

/// <summary>The avatar and calling card a player chose, as the other players of the match see them: game clients
/// with their runtime hosts matched by quick match on a room server over loopback UDP.</summary>
public sealed class CosmeticsInMatchTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Last in, first out: the clients go before the server they are connected to.
        for (int i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
    }

    [Fact]
    public void Others_in_the_match_and_a_late_joiner_see_the_chosen_avatar_and_card_and_a_forged_one_is_refused_even_from_the_master()
    {
        // The list of owner-only keys is what the forged writes below run into; the server answers
        // them with NotOwner.
        var host = RelayServerHost.StartEmbedded(0, new RelayServerOptions { OwnerOnlyPlayerKeys = RelayRoomContract.OwnerOnlyPlayerKeys });
        _owned.Add(host);
        var settings = new RelaySettings { SendRate = 200, DisconnectTimeoutMs = 1500, RegionPingTimeoutMs = 1000 };
        settings.Regions.Add(new RelayRegionConfig { Code = "eu", Endpoint = host.Endpoint });
        RuntimeClient ann = Client("ann", settings), bob = Client("bob", settings), cid = Client("cid", settings);
        RuntimeClient[] all = [ann, bob, cid];
        RuntimeClient.Until(all, () => all.All(c => c.Network.State == MenuNetworkState.Ready), "every client is ready");
        // Chosen before ann joins a room, so the choice has to travel with her into the match.
        ann.Do(() =>
        {
            Assert.True(ann.Runtime.Account.Avatar(Avatar(ann, "glacier")));
            Assert.True(ann.Runtime.Account.Card(Card(ann, "tide")));
        });

        // Ann goes in first and is the master client later on; actor numbers are read only once a
        // client has joined.
        Play(all, ann);
        Play(all, bob);
        int annActor = ann.In(() => ann.Client.LocalPlayer.ActorNumber);
        RuntimeClient.Until(all, () => Seen(bob, annActor) == ("glacier", "tide"), "bob sees ann's avatar and card");
        int bobActor = bob.In(() => bob.Client.LocalPlayer.ActorNumber);
        RuntimeClient.Until(all, () => Seen(ann, bobActor) == ("recruit", "standard"), "ann sees bob's defaults");

        // Bob writes ann's cosmetics as if they were his to write: the server refuses, nobody's view changes.
        var refusals = new List<RelayError>();
        bob.Do(() =>
        {
            // The handler is added before the write so the answer cannot be missed. Three keys in
            // one call give one answer, hence the wait for a count of 1.
            bob.Client.OperationFailed += (op, error, _) =>
            {
                if (op == RelayOperation.SetProperties)
                    refusals.Add(error);
            };
            bob.Client.CurrentRoom!.GetPlayer(annActor)!.SetProperties(new PropertyTable
            {
                [RelayRoomContract.AvatarIdKey] = "elite",
                [RelayRoomContract.AvatarKey] = 11,
                [RelayRoomContract.CardIdKey] = "legend",
            });
        });
        RuntimeClient.Until(all, () => refusals.Count == 1, "the server answers bob's forged write");
        Assert.Equal(RelayError.NotOwner, refusals[0]);
        // Not even the master client writes another player's cosmetics.
        var masterRefusals = new List<RelayError>();
        ann.Do(() =>
        {
            // The refusal below would show nothing new if ann were not the master.
            Assert.True(ann.Client.IsMasterClient);
            ann.Client.OperationFailed += (op, error, _) =>
            {
                if (op == RelayOperation.SetProperties)
                    masterRefusals.Add(error);
            };
            ann.Client.CurrentRoom!.GetPlayer(bobActor)!.SetProperties(new PropertyTable
            {
                [RelayRoomContract.AvatarIdKey] = "founder",
                [RelayRoomContract.CardIdKey] = "architect",
            });
        });
        RuntimeClient.Until(all, () => masterRefusals.Count == 1, "the server answers the master's forged write");
        Assert.Equal(RelayError.NotOwner, masterRefusals[0]);

        Play(all, cid);
        RuntimeClient.Until(all, () => Seen(cid, annActor) == ("glacier", "tide") && Seen(cid, bobActor) == ("recruit", "standard"),
            "the late joiner sees ann's and bob's choices");
        // Checked again after both refused writes: elite, legend, founder or architect here would
        // mean one had spread.
        Assert.Equal(("glacier", "tide"), Seen(bob, annActor));
        Assert.Equal(("recruit", "standard"), Seen(ann, bobActor));
        Assert.Equal(3, ann.In(() => ann.Client.CurrentRoom!.PlayerCount));

        // A new choice during the match reaches everyone, with the legacy number that goes with it.
        ann.Do(() => Assert.True(ann.Runtime.Account.Avatar(Avatar(ann, "ember"))));
        RuntimeClient.Until(all, () => Seen(bob, annActor).Avatar == "ember" && Seen(cid, annActor).Avatar == "ember",
            "ann's new avatar reaches the others");
        // The wait above looks only at the resolved id, so the raw number is read from cid's copy
        // of the property.
        Assert.Equal(Avatar(ann, "ember").vektId, cid.In(() => cid.Client.CurrentRoom!.GetPlayer(annActor)!.CustomProperties[RelayRoomContract.AvatarKey]));
    }

    private RuntimeClient Client(string nick, RelaySettings settings)
    {
        var client = new RuntimeClient(nick, settings, c =>
        {
            c.searchTimeoutSeconds = 1f;
            // Room for exactly the three clients of the test.
            c.maxPlayers = 3;
        });
        _owned.Add(client);
        client.Do(() =>
        {
            SceneObject panel = MapLoadingPanel.Build(new SceneObject("Menu").AddComponent<RectTransform>().Transform);
            // Without this handler a found match would not begin loading its map, and the second
            // wait in Play would not be met.
            client.Network.MatchFound += map =>
            {
                client.Network.MarkLoading();
                Assert.True(MainMenuLoadingController.Begin(client.Runtime, panel, map));
            };
        });
        return client;
    }

    // Searches and waits until the client plays the map of its match.
    private static void Play(RuntimeClient[] all, RuntimeClient client)
    {
        client.Do(client.Network.BeginSearch);
        // The count must be exactly 1, so Play works once for each client.
        RuntimeClient.Until(all, () => client.Found.Count == 1, client.Nick + " finds a match");
        string map = client.Found[0].sceneName;
        RuntimeClient.Until(all, () => client.In(() => client.Engine.Scenes.ActiveScene.Name == map
            && client.Engine.Scenes.GetSceneByName(InterfaceScenes.GameUI).IsLoaded && client.Client.IsMessageQueueRunning),
            client.Nick + " plays the map");
    }

    // The avatar and card ids the viewer's catalogues resolve for that actor; empty before the viewer knows the player.
    private static (string Avatar, string Card) Seen(RuntimeClient viewer, int actor) => viewer.In(() =>
    {
        RelayPlayer? player = viewer.Client.CurrentRoom?.GetPlayer(actor);
        // An empty pair equals none of the expected ids, so a wait keeps polling until the player
        // is known.
        if (player is null)
            return (string.Empty, string.Empty);
        return (viewer.Config.avatars!.Player(player)!.id, viewer.Config.cards!.Player(player)!.id);
    });

    /// <summary>
    /// Single throws when the catalogue lacks the id or holds it twice.
    /// </summary>
    private static AvatarDefinition Avatar(RuntimeClient client, string id) => client.Config.avatars!.avatars.Single(a => a.id == id);

    private static CardDefinition Card(RuntimeClient client, string id) => client.Config.cards!.cards.Single(c => c.id == id);
}
