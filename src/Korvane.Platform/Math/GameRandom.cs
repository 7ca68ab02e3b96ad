using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Deterministic random source (xorshift128). Each engine owns one (<see cref="Engine.Random"/>), seeded from the
/// options, so runs with the same seed repeat exactly.
/// </summary>
public sealed class GameRandom
{
    private uint _x, _y, _z, _w;

    public GameRandom(int seed) => InitState(seed);

    /// <summary>The random source of the current engine.</summary>
    public static GameRandom Shared => Engine.Current.Random;

    public void InitState(int seed)
    {
        // Spread the seed over the four words so nearby seeds give unrelated sequences.
        uint s = (uint)seed;
        _x = s;
        _y = s = s * 1812433253u + 1u;
        _z = s = s * 1812433253u + 1u;
        _w = s * 1812433253u + 1u;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform in [min, maxExclusive); min when the range is empty; (maxExclusive, min] when reversed.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (min == maxExclusive) return min;
        if (maxExclusive > min)
        {
            ulong span = (ulong)((long)maxExclusive - min);
            return (int)(min + (long)(NextUInt() % span));
        }
        ulong reversed = (ulong)((long)min - maxExclusive);
        return (int)(min - (long)(NextUInt() % reversed));
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 p = InsideUnitSphere;
                float lengthSquared = p.LengthSquared();
                if (lengthSquared > 1e-6f) return p / MathF.Sqrt(lengthSquared);
            }
        }
    }

    /// <summary>A random rotation, uniform over all orientations.</summary>
    public Quaternion Rotation
    {
        get
        {
            float u1 = Value, u2 = Value * 2f * MathF.PI, u3 = Value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }
}
