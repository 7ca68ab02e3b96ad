using System.Numerics;
using Korvane.Platform;

/// <summary>Random navigable points around the bot, for stepping aside and backing off.</summary>
public partial class vx_AIShooter
{
    private const int DirectionTries = 5;
    private const int BehindTries = 10;

    /// <summary>
    /// A navigable point about <paramref name="distance"/> away to the bot's right (1), back (0) or left (-1); -2 picks
    /// one of the three at random. Five draws with a random spread of half the distance; the bot's own position when
    /// none lands near the mesh.
    /// </summary>
    public Vector3 GetRandomPointAtDirection(float distance, int direction)
    {
        GameRandom random = GameRandom.Shared;
        if (direction == -2)
            direction = random.Range(-1, 2);
        Transform t = Transform;
        Vector3 dir = direction switch
        {
            1 => t.Right,
            0 => -t.Forward,
            _ => -t.Right,
        };
        Vector3 origin = t.Position;
        for (int i = 0; i < DirectionTries; i++)
        {
            Vector3 point = origin + dir * distance + Flat(random.InsideUnitSphere * (distance * 0.5f));
            if (NavMesh.SamplePosition(point, out NavMeshHit hit, distance, NavMesh.AllAreas))
                return hit.Position;
        }
        return origin;
    }

    /// <summary>A navigable point behind the bot within <paramref name="maxDistance"/>: ten draws of a random spread
    /// of 1 to that distance around the point a metre behind it; the bot's own position when none lands near the mesh.</summary>
    public Vector3 GetRandomPointBehind(float maxDistance)
    {
        GameRandom random = GameRandom.Shared;
        Transform t = Transform;
        Vector3 origin = t.Position;
        Vector3 behind = origin - t.Forward;
        for (int i = 0; i < BehindTries; i++)
        {
            Vector3 point = behind + Flat(random.InsideUnitSphere * random.Range(1f, maxDistance));
            if (NavMesh.SamplePosition(point, out NavMeshHit hit, maxDistance, NavMesh.AllAreas))
                return hit.Position;
        }
        return origin;
    }

    /// <summary>A vector's horizontal part.</summary>
    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
