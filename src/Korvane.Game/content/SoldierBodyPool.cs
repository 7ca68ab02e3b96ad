using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Fallen soldiers' bodies put away for the next soldier of the same kind of wearer (player or bot) and team colour,
/// one store per engine: a spawn takes one and dresses it instead of building a skeleton, ragdoll, hit boxes and
/// parts anew. A body is only ever worn by one soldier; a body whose scene went is skipped.
/// </summary>
public static class SoldierBodyPool
{
    /// <summary>The wearer kinds a figure can be pooled for.</summary>
    public const string Players = "player";
    public const string Bots = "bot";

    private static readonly EngineLocal<Dictionary<string, Stack<PooledSoldier>>> Free =
        new(() => new Dictionary<string, Stack<PooledSoldier>>(StringComparer.Ordinal));

    /// <summary>The pool a figure of <paramref name="wearer"/> in <paramref name="team"/> goes back to.</summary>
    public static string Key(string wearer, Color team) => wearer + ":" + team.ToHex();

    /// <summary>Bodies of the key waiting to be worn on this engine, dead ones not counted.</summary>
    public static int Count(string key)
    {
        if (!Free.Value.TryGetValue(key, out Stack<PooledSoldier>? stack))
            return 0;
        int alive = 0;
        foreach (PooledSoldier s in stack)
        {
            if (s.IsAlive() && s.Root.IsAlive())
                alive++;
        }
        return alive;
    }

    /// <summary>A waiting body of the key, taken out of the pool; none when it holds none.</summary>
    internal static PooledSoldier? Take(string key)
    {
        if (!Free.Value.TryGetValue(key, out Stack<PooledSoldier>? stack))
            return null;
        while (stack.TryPop(out PooledSoldier? s))
        {
            if (s.IsAlive() && s.Root.IsAlive() && !s.IsFallen)
                return s;
        }
        return null;
    }

    internal static void Add(PooledSoldier soldier)
    {
        Dictionary<string, Stack<PooledSoldier>> free = Free.Value;
        if (!free.TryGetValue(soldier.Key, out Stack<PooledSoldier>? stack))
            free[soldier.Key] = stack = new Stack<PooledSoldier>();
        if (!stack.Contains(soldier))
            stack.Push(soldier);
    }
}
