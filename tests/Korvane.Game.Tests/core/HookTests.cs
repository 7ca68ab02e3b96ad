/*
 * Checks the hook registry, where filters pass a value from callback to callback and actions hand
 * an argument array to each. Callbacks are kept by name and priority in the current engine, so the
 * fresh engine of each test starts with an empty registry and nothing has to be unregistered
 * afterwards. Several tests change the registry from inside a running callback, which is where the
 * order of calls matters most. The engine needs neither content nor assets, as the registry
 * depends on neither.
 */
namespace Korvane.Game.Tests.Core;

public sealed class HookTests : IDisposable
{
    private const string Name = "Filter_Test";
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Lower numbers run first, negative ones included. Starting at 2 the value goes to -98, -97,
    /// -95 and then -950; running the multiplication first, as registered, would give -77.
    /// </summary>
    [Fact]
    public void Filters_run_by_ascending_priority_then_registration_order()
    {
        vx_Hook.AddFilter(Name, v => (int)v! * 10, 20);
        vx_Hook.AddFilter(Name, v => (int)v! + 1, 10);
        vx_Hook.AddFilter(Name, v => (int)v! + 2, 10);
        vx_Hook.AddFilter(Name, v => (int)v! - 100, -5);

        Assert.Equal((2 - 100 + 1 + 2) * 10, vx_Hook.ApplyFilters(Name, 2));
    }

    [Fact]
    public void A_name_without_filters_returns_its_input()
    {
        var loadout = new vx_PlayerClassLoadout();
        Assert.Same(loadout, vx_Hook.ApplyFilters(vx_Hook.Filter_LocalPlayerLoadout, loadout));
        Assert.Equal(7, vx_Hook.ApplyFilters(vx_Hook.Filter_KillScore, 7));
        Assert.Null(vx_Hook.ApplyFilters("Missing", (object?)null));
    }

    /// <summary>
    /// The same delegate registered twice at one priority counts as two entries, and each removal
    /// takes one. Name, priority and callback must all match: priority 5 or the name "Other"
    /// removes nothing.
    /// </summary>
    [Fact]
    public void Removal_takes_one_registration_and_empty_names_disappear()
    {
        int calls = 0;
        Func<object?, object?> filter = v => { calls++; return v; };
        vx_Hook.AddFilter(Name, filter, 10);
        vx_Hook.AddFilter(Name, filter, 10);

        Assert.False(vx_Hook.RemoveFilter(Name, filter, 5));
        Assert.False(vx_Hook.RemoveFilter("Other", filter, 10));
        Assert.True(vx_Hook.RemoveFilter(Name, filter, 10));
        vx_Hook.ApplyFilters(Name, 1);
        Assert.Equal(1, calls);

        Assert.True(vx_Hook.RemoveFilter(Name, filter, 10));
        // The name goes with its last entry, so HasFilter does not report an empty list.
        Assert.False(vx_Hook.HasFilter(Name));
        Assert.False(vx_Hook.RemoveFilter(Name, filter, 10));
    }

    /// <summary>
    /// Each use of target.Apply as an argument may build a new delegate object. Delegates are equal
    /// when target and method are, so removal has to compare by equality and not by reference.
    /// </summary>
    [Fact]
    public void A_callback_rebuilt_from_the_same_object_and_method_removes_the_registration()
    {
        var target = new Doubler();
        vx_Hook.AddFilter(Name, target.Apply, 10);
        Assert.True(vx_Hook.RemoveFilter(Name, target.Apply, 10));
        Assert.False(vx_Hook.HasFilter(Name));
    }

    [Fact]
    public void A_callback_added_during_a_walk_runs_from_the_next_call_and_one_removed_runs_no_more()
    {
        var log = new List<string>();
        Action<object?[]> late = _ => log.Add("late");
        Action<object?[]> second = _ => log.Add("second");
        // Declared before the lambda is assigned because the lambda removes itself through this
        // variable.
        Action<object?[]> first = null!;
        first = _ =>
        {
            log.Add("first");
            vx_Hook.RemoveAction(Name, first, 0);
            vx_Hook.RemoveAction(Name, second, 0);
            vx_Hook.AddAction(Name, late, 0);
        };
        vx_Hook.AddAction(Name, first, 0);
        vx_Hook.AddAction(Name, second, 0);

        vx_Hook.DoAction(Name, []);
        vx_Hook.DoAction(Name, []);

        // In the first call "second" is removed before its turn and "late" arrives after the walk
        // began, so just "first" runs. The second call finds "late" alone.
        Assert.Equal(["first", "late"], log);
    }

    [Fact]
    public void A_walk_inside_a_walk_neither_skips_a_callback_nor_runs_a_removed_one()
    {
        var log = new List<string>();
        Func<object?, object?> doubler = v => (int)v! * 2;
        Func<object?, object?> plusOne = v => (int)v! + 1;
        var nested = false;
        Func<object?, object?> outer = v =>
        {
            // The inner walk calls this filter too; without the guard it would start walks without
            // end. The flag is therefore set before the inner call.
            if (nested)
                return v;
            nested = true;
            // The inner walk removes the doubler that the outer walk has not reached yet.
            log.Add("inner " + vx_Hook.ApplyFilters(Name, 10));
            // Runs once the inner walk is complete, so that walk still doubles: 10 * 2 + 1 = 21.
            // The outer walk, waiting at priority 0, must then pass over the doubler and go
            // straight to plusOne: 3 + 1 = 4.
            vx_Hook.RemoveFilter(Name, doubler, 5);
            return v;
        };
        vx_Hook.AddFilter(Name, outer, 0);
        vx_Hook.AddFilter(Name, doubler, 5);
        vx_Hook.AddFilter(Name, plusOne, 5);

        log.Add("outer " + vx_Hook.ApplyFilters(Name, 3));

        Assert.Equal(["inner 21", "outer 4"], log);
    }

    [Fact]
    public void A_filter_that_removes_itself_mid_walk_still_passes_the_value_on()
    {
        Func<object?, object?> once = null!;
        once = v =>
        {
            vx_Hook.RemoveFilter(Name, once, 10);
            return (int)v! + 1;
        };
        vx_Hook.AddFilter(Name, once, 10);
        vx_Hook.AddFilter(Name, v => (int)v! * 3, 10);

        // (2 + 1) * 3 = 9: removing the running filter neither loses its result nor skips the one
        // after it. In the second call just the tripling is left, 2 * 3 = 6.
        Assert.Equal(9, vx_Hook.ApplyFilters(Name, 2));
        Assert.Equal(6, vx_Hook.ApplyFilters(Name, 2));
    }

    [Fact]
    public void DoFirstAction_calls_only_the_lowest_priority_and_passes_the_arguments()
    {
        var log = new List<string>();
        vx_Hook.AddAction(vx_Hook.Action_RespawnLocalPlayer, a => log.Add("ten" + a.Length), 10);
        vx_Hook.AddAction(vx_Hook.Action_RespawnLocalPlayer, a => log.Add("five" + a.Length), 5);
        vx_Hook.AddAction(vx_Hook.Action_RespawnLocalPlayer, a => log.Add("five-later"), 5);

        vx_Hook.DoFirstAction(vx_Hook.Action_RespawnLocalPlayer, [1, "x"]);
        vx_Hook.DoFirstAction("Nobody", []);

        // The winner was registered after the priority 10 action and before the other one at 5, so
        // priority decides first and registration order breaks the tie. The 2 is the length of the
        // argument array.
        Assert.Equal(["five2"], log);
    }

    [Fact]
    public void UntilNonNull_gives_each_filter_the_input_and_stops_at_the_first_answer()
    {
        var seen = new List<object?>();
        vx_Hook.AddFilter(Name, v => { seen.Add(v); return null; }, 10);
        vx_Hook.AddFilter(Name, v => { seen.Add(v); return "A"; }, 10);
        vx_Hook.AddFilter(Name, v => { seen.Add(v); return "B"; }, 10);

        Assert.Equal("A", vx_Hook.ApplyFiltersUntilNonNull(Name, "in"));
        // Both filters saw "in", so a null answer is not passed along as the next input, and the
        // third filter was not asked.
        Assert.Equal(["in", "in"], seen);
        Assert.Equal("in", vx_Hook.ApplyFiltersUntilNonNull("Nobody", "in"));
    }

    [Fact]
    public void Actions_and_filters_of_one_name_are_separate_and_Initialize_clears_both()
    {
        vx_Hook.AddAction(Name, _ => { }, 10);
        Assert.True(vx_Hook.HasAction(Name));
        Assert.False(vx_Hook.HasFilter(Name));
        vx_Hook.AddFilter(Name, v => v, 10);

        vx_Hook.Initialize();

        Assert.False(vx_Hook.HasAction(Name));
        Assert.False(vx_Hook.HasFilter(Name));
    }

    [Fact]
    public void Each_engine_has_its_own_registry()
    {
        vx_Hook.AddFilter(Name, v => (int)v! + 1, 10);
        using var other = new HeadlessEngine(withContent: false, registerAssets: false);
        // The hook calls are static and act on the engine entered here, until the scope ends.
        using (other.Engine.Enter())
            Assert.Equal(1, vx_Hook.ApplyFilters(Name, 1));
        using (_game.Engine.Enter())
            Assert.Equal(2, vx_Hook.ApplyFilters(Name, 1));
    }

    private sealed class Doubler
    {
        public object? Apply(object? value) => (int)value! * 2;
    }
}
