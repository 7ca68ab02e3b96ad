using System.Globalization;
using Korvane.Platform;

/// <summary>
/// How smoothly this client shows the other players' bodies: each frame a remote copy is placed from its owner's
/// records, the distance it moved since its last placing and the server time between the two. A step faster than
/// <see cref="JumpSpeed"/> (twice a sprint) and longer than <see cref="JumpMetres"/> is a jump a player sees: a copy
/// that ran out of records and caught up. A long frame of this client's own moves the copy far but not fast, and is
/// not counted. Kept per engine from its start; the results log it.
/// </summary>
public sealed class RemoteMotionGauge
{
    public const float JumpSpeed = 15f;
    public const float JumpMetres = 0.25f;

    private static readonly EngineLocal<RemoteMotionGauge> State = new(() => new RemoteMotionGauge());

    /// <summary>The gauge of the current engine.</summary>
    public static RemoteMotionGauge Current => State.Value;

    /// <summary>Steps measured: frames a remote copy was placed after a frame it was placed before.</summary>
    public int Steps { get; private set; }

    public int Jumps { get; private set; }

    public float LargestStep { get; private set; }

    /// <summary>Adds one frame's step of a remote copy, in metres, taken over <paramref name="seconds"/> of server time.</summary>
    public void Add(float step, double seconds)
    {
        Steps++;
        if (step > JumpMetres && step > JumpSpeed * seconds)
            Jumps++;
        if (step > LargestStep)
            LargestStep = step;
    }

    /// <summary>"1200 steps, 0 jumps faster than 15 m/s, largest 0.14 m".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Steps} steps, {Jumps} jumps faster than {JumpSpeed:0.#} m/s, largest {LargestStep:0.00} m");
}
