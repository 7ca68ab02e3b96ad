namespace VEKT.Runtime.AI;

/// <summary>A distance the roster measured between two aim targets, and the frame it was measured in. The
/// distance itself is -1 until someone asks for it (the square root is only taken then).</summary>
public struct BotPairDistance
{
    public int Frame;
    public float SqrDistance;
    public float Distance;
}
