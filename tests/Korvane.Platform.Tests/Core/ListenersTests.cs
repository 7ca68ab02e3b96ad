/*
 * Checks how Listeners behaves when handlers join, leave or throw while a round is running, and
 * that steady joining and leaving costs no allocation. The handlers write their names into a
 * string list, so the order of the strings is the order of the calls. The Raise helper gives a
 * round a fresh list, which keeps its output apart from that of earlier rounds.
 */
namespace Korvane.Platform.Tests.Core;

public class ListenersTests
{
    private static List<string> Raise(Listeners<Action<List<string>>> listeners)
    {
        var heard = new List<string>();
        // The list travels as the state argument, so the static lambda captures nothing.
        listeners.Raise(heard, static (h, into) => h(into));
        return heard;
    }

    [Fact]
    public void A_round_calls_the_handlers_there_were_when_it_began_as_a_multicast_delegate_does()
    {
        var listeners = new Listeners<Action<List<string>>>();
        Action<List<string>> a = l => l.Add("a"), b = l => l.Add("b");
        Action<List<string>> late = l => l.Add("late");
        // Changes the listeners from inside its own round, at a point where b has not been called
        // yet.
        Action<List<string>> joiner = l =>
        {
            l.Add("joiner");
            listeners.Add(late);
            listeners.Remove(b);
        };
        listeners.Add(a);
        listeners.Add(joiner);
        listeners.Add(b);

        // b, removed during the round, is still called in it; late, added during it, only in the next.
        Assert.Equal(["a", "joiner", "b"], Raise(listeners));
        // The joiner must go before the next round, or it would add late a second time.
        listeners.Remove(joiner);
        Assert.Equal(["a", "late"], Raise(listeners));

        // Leaving removes the last equal handler; one that never joined changes nothing.
        listeners.Add(a);
        // The order is now a, late, a. Removing the last a gives a, late, whereas removing the
        // first would give late, a.
        listeners.Remove(a);
        listeners.Remove(b);
        Assert.Equal(["a", "late"], Raise(listeners));
        Assert.Equal(2, listeners.Count);
    }

    [Fact]
    public void A_throwing_handler_stops_its_round_and_the_next_round_runs_whole()
    {
        var listeners = new Listeners<Action<List<string>>>();
        bool fail = true;
        listeners.Add(l => l.Add("first"));
        listeners.Add(l =>
        {
            if (fail) throw new InvalidOperationException("boom");
            l.Add("second");
        });
        listeners.Add(l => l.Add("third"));
        var heard = new List<string>();
        // Raised directly rather than through the helper, because the exception would keep the
        // helper from returning what was heard before the throw.
        Assert.Throws<InvalidOperationException>(() => listeners.Raise(heard, static (h, into) => h(into)));
        Assert.Equal(["first"], heard);

        // The failed round left nothing half done: joining and leaving work in place again.
        fail = false;
        Action<List<string>> extra = l => l.Add("extra");
        listeners.Add(extra);
        listeners.Remove(extra);
        Assert.Equal(["first", "second", "third"], Raise(listeners));
    }

    [Fact]
    public void Handlers_joining_and_leaving_in_turn_allocate_nothing_once_the_list_has_grown()
    {
        var listeners = new Listeners<Action<List<string>>>();
        // Each lambda captures its own i, and ToArray builds the delegates once, so the measured
        // code below reuses them instead of creating new ones.
        var handlers = Enumerable.Range(0, 12).Select(i => (Action<List<string>>)(l => l.Add("h" + i))).ToArray();
        foreach (var h in handlers)
            listeners.Add(h);
        // The twelve joins above have already grown the storage. The measured action empties the
        // list and refills it, so it ends with the count it began with and can be repeated.
        Assert.Equal(0, Allocations.FewestPerRound(() =>
        {
            foreach (var h in handlers)
                listeners.Remove(h);
            foreach (var h in handlers)
                listeners.Add(h);
        }));
        Assert.Equal(12, listeners.Count);
    }
}
