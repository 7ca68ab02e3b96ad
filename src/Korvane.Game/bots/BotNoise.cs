using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// The board of noises bots listen to: shots, footsteps and explosions, written on the master only. Listeners never
/// remove signals; each remembers the highest <see cref="Signal.sequence"/> it has read and takes only newer ones.
/// </summary>
public static class BotNoise
{
    /// <summary>Signals kept at most; older ones fall off the front.</summary>
    public const int Capacity = 32;

    /// <summary>Radius of a shot signal, metres.</summary>
    public const float ShotRadius = 65f;

    /// <summary>Later shots of one shooter within this many seconds of its last heard shot are dropped.</summary>
    public const float ShotInterval = 0.12f;

    private static readonly EngineLocal<Board> State = new(() => new Board());

    /// <summary>One noise: heard by a bot of hearing factor 1 within <paramref name="radius"/> metres.</summary>
    public readonly record struct Signal(int sequence, Vector3 position, Team team, float radius, float time);

    /// <summary>The signals, oldest first, never more than <see cref="Capacity"/>.</summary>
    public static IReadOnlyList<Signal> Signals => State.Value.Signals;

    /// <summary>Game time of each shooter's last heard shot, by the shooter's network view id.</summary>
    public static IReadOnlyDictionary<int, float> lastShot => State.Value.LastShot;

    /// <summary>The number of the last signal handed out; 0 when none.</summary>
    public static int sequence => State.Value.Sequence;

    /// <summary>Adds a signal at game time now; dropped off the master and for a radius of 0 or less.</summary>
    public static void Emit(Vector3 position, float radius, Team team)
    {
        if (!vx_RelayNetwork.IsMasterClient || !(radius > 0f))
            return;
        var board = State.Value;
        if (board.Signals.Count >= Capacity)
            board.Signals.RemoveAt(0);
        board.Sequence++;
        board.Signals.Add(new Signal(board.Sequence, position, team, radius, Time.TimeSinceStart));
    }

    /// <summary>A shot signal, unless the same shooter was heard less than <see cref="ShotInterval"/> ago: the
    /// first shot of a burst is heard.</summary>
    public static void Shot(Vector3 position, int actorViewId, Team team)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        var board = State.Value;
        float now = Time.TimeSinceStart;
        if (board.LastShot.TryGetValue(actorViewId, out float last) && now - last < ShotInterval)
            return;
        board.LastShot[actorViewId] = now;
        // Every respawned body shoots under a new view id: times older than the interval drop nothing any more, so
        // they go once the map outgrows the board.
        if (board.LastShot.Count > Capacity)
        {
            foreach ((int shooter, float at) in board.LastShot)
            {
                if (now - at >= ShotInterval)
                    board.LastShot.Remove(shooter);
            }
        }
        Emit(position, ShotRadius, team);
    }

    /// <summary>Clears the signals, the shot times and the sequence (at program start).</summary>
    public static void Reset()
    {
        var board = State.Value;
        board.Signals.Clear();
        board.LastShot.Clear();
        board.Sequence = 0;
    }

    private sealed class Board
    {
        public readonly List<Signal> Signals = new(Capacity);
        public readonly Dictionary<int, float> LastShot = new();
        public int Sequence;
    }
}
