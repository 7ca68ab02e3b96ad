/*
 * Checks typed remote calls between two peers of one relay: HealCall turns itself into an argument
 * array and back, and Medic records what it receives. The test sends a good call, malformed ones
 * and one whose method throws, then repeats a call that must not allocate. Until steps both
 * engines while it waits. The order of the steps matters, as later checks build on the entries
 * that earlier calls left in Medic.Heard and in the captured log.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Relay.Tests;

/// <summary>A test call: an amount and a reason, travelling under a name of its own.</summary>
public readonly record struct HealCall(int Amount, string Reason) : IRemoteCall<HealCall>
{
    public static string Method => "Heal";

    /// <summary>
    /// The order is a contract with TryRead, which takes the amount first and the reason second.
    /// </summary>
    public object?[] ToArguments() => [Amount, Reason];

    public static bool TryRead(ReadOnlySpan<object?> args, out HealCall call)
    {
        // Values are taken in order and the end is then checked, so a wrong count or type returns
        // false with call left at default: [7] fails at the second Take, [7, "kit", 1] at End.
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int amount) || !r.Take(out string reason) || !r.End())
            return false;
        call = new HealCall(amount, reason);
        return true;
    }
}

/// <summary>Receives the typed call under a method name of another spelling, so only the call's name can find it.</summary>
public sealed class Medic : Component
{
    public readonly List<(HealCall Call, int Sender)> Heard = new();

    [RemoteCall]
    private void OnHealReceived(HealCall call, RelayMessageInfo info)
    {
        // Throws before Heard is touched, which gives the test a call that reads well but fails in
        // its method.
        if (call.Amount < 0) throw new InvalidOperationException("a heal below nothing");
        Heard.Add((call, info.SenderActorNumber));
    }
}

public class TypedCallTests
{
    private static void Until(Peer[] peers, Func<bool> condition, string what)
    {
        // The deadline runs on the wall clock, while each pass steps the engines by a fixed 0.02,
        // however long the pass took. A condition that already holds returns without a step.
        var deadline = DateTime.UtcNow.AddMilliseconds(Relay.TimeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting until " + what);
            foreach (var p in peers) p.Engine.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_typed_call_runs_by_its_name_with_the_true_sender_and_a_malformed_one_is_refused_with_a_warning()
    {
        using var relay = new Relay();
        var peers = new[] { new Peer(relay, "a"), new Peer(relay, "b") };
        try
        {
            foreach (var p in peers)
            {
                // Both peers register the template under the same name, since a's Instantiate must
                // also produce a Medic on b.
                p.Engine.Templates.Register("Medic", () =>
                {
                    var root = new SceneObject("Medic");
                    root.AddComponent<RelayView>();
                    root.AddComponent<Medic>();
                    return root;
                });
                Assert.True(p.Client.Connect());
            }
            Until(peers, () => peers.All(p => p.Client.IsConnectedAndReady), "connected");
            peers[0].Client.CreateRoom("typed", new RoomOptions { PlayerLifetimeMs = 0 });
            Until(peers, () => peers[0].Client.InRoom, "room made");
            peers[1].Client.JoinRoom("typed");
            Until(peers, () => peers[1].Client.InRoom, "b joins");
            SceneObject obj;
            // RelayNetwork is static and names no peer; entering a's engine decides which of the
            // two instantiates.
            using (peers[0].Engine.Enter()) obj = RelayNetwork.Instantiate("Medic", Vector3.Zero, Quaternion.Identity)!;
            Until(peers, () => peers[1].All<Medic>().Length == 1, "b has the medic");
            var mine = obj.GetComponent<Medic>()!;
            // The same object as b holds it: calls made through this copy's view come from actor
            // 2, those through obj from actor 1.
            var copy = peers[1].All<Medic>()[0];
            var copyView = copy.GetComponent<RelayView>()!;

            obj.GetComponent<RelayView>()!.Call(CallTarget.All, new HealCall(5, "kit"));
            Assert.Equal((new HealCall(5, "kit"), 1), Assert.Single(mine.Heard)); // the sender runs it at once
            Until(peers, () => copy.Heard.Count == 1, "b hears a's call");
            Assert.Equal((new HealCall(5, "kit"), 1), copy.Heard[0]);

            using LogCapture log = Log.Capture();
            object?[][] malformed =
            [
                [7],                  // short
                [7, "kit", 1],        // long
                ["7", "kit"],         // a value of another type
                [7, null],            // nothing where a text belongs
            ];
            // The untyped overload takes any arguments, so shapes that HealCall cannot read still
            // travel under its name.
            foreach (object?[] args in malformed) copyView.Call(HealCall.Method, CallTarget.Others, args);
            // Serves as a marker behind the malformed calls: once a has heard it, the four before
            // it have been handled and their warnings can be counted. Had one of them run, Heard
            // would hold more than two entries.
            copyView.Call(CallTarget.Others, new HealCall(9, "after"));
            Until(peers, () => mine.Heard.Count == 2, "a hears b's well-formed call");

            Assert.Equal((new HealCall(9, "after"), 2), mine.Heard[1]);
            string refused = "remote call Heal on Medic(Clone) from actor 2 refused: its arguments";
            Assert.Equal(malformed.Length, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(refused, StringComparison.Ordinal)
                && l.Message.Contains("do not read as HealCall", StringComparison.Ordinal)));
            // These are the types of the third malformed row, ["7", "kit"]: the warning shows what
            // arrived.
            Assert.Contains(log.Lines, l => l.Message.Contains("(String, String)", StringComparison.Ordinal));

            // A call that reads but whose method fails is an error of the method, not a refusal of the call.
            int refusals = log.Lines.Count(l => l.Message.Contains("refused", StringComparison.Ordinal));
            // The sender runs its own call at once, so the error is in the log without waiting for
            // the network.
            obj.GetComponent<RelayView>()!.Call(CallTarget.All, new HealCall(-1, "bad"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("remote call Heal on Medic(Clone) failed", StringComparison.Ordinal));
            Assert.Equal(refusals, log.Lines.Count(l => l.Message.Contains("refused", StringComparison.Ordinal)));

            // Received again and again, a call is read and run without boxing it or the message's info.
            var handler = (IRelayObjectHandler)peers[1].System;
            // The array, the boxed 3 and the info are made once, outside the measured lambda, so
            // their allocations do not count.
            object?[] heal = [3, "again"];
            var info = new RelayMessageInfo(null, 1, 0);
            int heard = copy.Heard.Count;
            // Calls b's handler directly, leaving the network out, so the measurement covers just
            // the reading and running of the call.
            using (peers[1].Engine.Enter())
                Assert.Equal(0, Allocations.FewestPerRound(() => handler.OnRemoteCall(copyView.ViewId, HealCall.Method, heal, info)));
            // A call that was dropped would allocate nothing either; the new entries prove that
            // the measured calls reached the method.
            Assert.True(copy.Heard.Count >= heard + 2);
            Assert.All(copy.Heard.Skip(heard), h => Assert.Equal((new HealCall(3, "again"), 1), h));
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
