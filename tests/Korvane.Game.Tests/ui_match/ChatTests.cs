/*
 * Runs the match chat between three clients of one room and compares the exact lines each of them
 * lists. ThreePlayers opens the room, waits until all teams are known everywhere, and returns the
 * clients with a count of the chat events that reached each; the caller disposes the room. That
 * count tells a line that was never delivered from one that arrived and was refused. Sending goes
 * through TrySend for ordinary lines and straight through RaiseEvent for forged ones.
 */
using Korvane.GameUI;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The match chat on real clients over loopback UDP: who reads a line, who is shown as its sender, and that
/// a lost datagram loses no line.</summary>
public class ChatTests
{
    /// <summary>ana and cid in Alpha, ben in Bravo, each counting the chat events that reach his client.</summary>
    private static (MatchRoom Room, MatchClient[] C, int[] Received) ThreePlayers(Func<MatchRoom, LossyLink>? anasLink = null)
    {
        var room = new MatchRoom { WithMatchInterface = true };
        // The endpoint has to be set before Open, so that ana, the first to be opened, gets the
        // lossy link.
        if (anasLink != null)
            room.NextEndpoint = anasLink(room).Endpoint;
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben", "cid");
        var received = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all closures. Without this copy each handler
            // would use the final value 3 and index past the end of the array.
            int n = i;
            c[i].Client.EventReceived += e =>
            {
                if (e.Code == PropertiesKeys.ChatEvent)
                    received[n]++;
            };
        }
        room.ChooseTeam(c[0], "Alpha");
        room.ChooseTeam(c[1], "Alpha");
        room.ChooseTeam(c[2], "Alpha");
        Assert.Equal([Team.Team1, Team.Team2, Team.Team1], c.Select(x => x.LocalTeam()));
        // Chat starts only after this, because a team line is judged by the sender's team as the
        // other clients know it.
        room.UntilDelivered(() => c.All(x => x.Roster() == "ana:Team1, ben:Team2, cid:Team1"), "every team is known everywhere");
        return (room, c, received);
    }

    private static bool Says(MatchClient c, string line) => c.In(() => c.Chat().AllLines.Contains(line));

    [Fact]
    public void A_team_line_reaches_only_the_team_and_an_all_line_everyone_with_the_sender_the_server_stamped()
    {
        (MatchRoom room, MatchClient[] c, int[] received) = ThreePlayers();
        using (room)
        {
            c[0].Do(() => c[0].Chat().Select(true));
            // The spaces at both ends are trimmed, so the line awaited below is "[Team] ana: push
            // left".
            Assert.True(c[0].In(() => c[0].Chat().TrySend("  push left  ")));
            Assert.False(c[0].In(() => c[0].Chat().TrySend("too soon")), "a second line within half a second is refused");
            room.UntilDelivered(() => Says(c[0], "[Team] ana: push left") && Says(c[2], "[Team] ana: push left"), "the team reads the line");
            Assert.Contains("[Team] ana: push left", c[2].In(() => c[2].Chat().TeamLines));
            room.Run(1f);
            // No event at all reached ben, so the line was kept from him in the sending and not
            // just hidden by his chat. The second that ran before gives a stray one time to show
            // up.
            Assert.Equal(0, received[1]);
            Assert.Empty(c[1].In(() => c[1].Chat().AllLines));

            c[2].Do(() => c[2].Chat().Select(false));
            Assert.True(c[2].In(() => c[2].Chat().TrySend(new string('x', 200))));
            // The limit covers the text alone: of 200 letters MaxLength remain, and the "[All]
            // cid: " in front comes on top.
            string cut = "[All] cid: " + new string('x', ChatMessage.MaxLength);
            room.UntilDelivered(() => c.All(x => Says(x, cut)), "the all line, cut to its first 160, reaches everyone");
            Assert.DoesNotContain(cut, c[1].In(() => c[1].Chat().TeamLines));
            // TeamLines goes by who speaks and not by the target: cid's line to all is listed
            // there for his team-mate ana, but not for ben.
            Assert.Contains(cut, c[0].In(() => c[0].Chat().TeamLines));
        }
    }

    [Fact]
    public void Lines_naming_another_sender_or_a_team_the_sender_is_not_in_are_refused_and_listed_words_are_starred_on_receipt()
    {
        (MatchRoom room, MatchClient[] c, int[] _) = ThreePlayers();
        using (room)
        {
            MatchClient ben = c[1];
            // Taken from ben's own view of the room, so the forged line names a real member and
            // fails only because she is not its sender.
            RelayPlayer ana = ben.In(() => ben.Client.CurrentRoom!.GetPlayer(c[0].Actor)!);
            RelayPlayer self = ben.Client.LocalPlayer;
            var all = new EventOptions { Receivers = EventReceivers.All };
            (string What, PropertyTable Payload, EventOptions Options)[] forged =
            [
                ("another sender", ChatMessage.Write(ana, vx_RoomChat.MessageTarget.All, "ana says hi"), all),
                ("no sender", new PropertyTable { ["target"] = 0, ["chat"] = "nobody says hi" }, all),
                ("a text that is no string", new PropertyTable { ["sender"] = self, ["target"] = 0, ["chat"] = 5 }, all),
                ("an unknown target", new PropertyTable { ["sender"] = self, ["target"] = 7, ["chat"] = "to whom" }, all),
                ("a team line sent straight to the other team", ChatMessage.Write(self, vx_RoomChat.MessageTarget.Team, "bravo only"),
                    new EventOptions { TargetActors = [c[0].Actor, c[2].Actor] }),
            ];
            foreach (var f in forged)
                Assert.True(ben.Client.RaiseEvent(PropertiesKeys.ChatEvent, f.Payload, f.Options, RelayDelivery.Reliable), f.What);
            // A client that skips the filter when sending: the receivers star the word anyway.
            ben.Client.RaiseEvent(PropertiesKeys.ChatEvent, ChatMessage.Write(self, vx_RoomChat.MessageTarget.All, "what the fuck"), all,
                RelayDelivery.Reliable);
            room.UntilDelivered(() => c.All(x => Says(x, "[All] ben: what the ****")), "the last line arrives, starred, everywhere");
            // The good line was sent last by the same client, also reliably, so the forged ones
            // have had their turn when it shows. Equality with a single line proves that none of
            // them was listed, on ben's own screen either.
            Assert.All(c, x => Assert.Equal(["[All] ben: what the ****"], x.In(() => x.Chat().AllLines)));
        }
    }

    [Fact]
    public void A_line_whose_first_sending_is_lost_still_reaches_every_reader()
    {
        LossyLink? link = null;
        (MatchRoom room, MatchClient[] c, int[] received) = ThreePlayers(r => link = new LossyLink(r.Host.Endpoint));
        using (room)
        using (link)
        {
            // Losses begin only now, after joining and choosing teams went through undisturbed.
            link!.Dropping = true;
            Assert.True(c[0].In(() => c[0].Chat().TrySend("through the storm")));
            int before = link.Dropped;
            // Counts from the drops so far: at 2 it waits for 5, which gives the line time to be
            // sent and lost.
            room.Until(() => link.Dropped >= before + 3, "ana's datagrams are lost for a while");
            Assert.Equal([0, 0], new[] { received[1], received[2] });
            link.Dropping = false;
            room.UntilDelivered(() => c.All(x => Says(x, "[All] ana: through the storm")), "the line arrives everywhere all the same");
            // Sending again must not show the line twice, so each client lists exactly one.
            Assert.All(c, x => Assert.Single(x.In(() => x.Chat().AllLines)));
        }
    }
}
