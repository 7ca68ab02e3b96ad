using Korvane.Platform;

/// <summary>Keeps its object where its source is, every frame after the source has moved, until the source goes;
/// an explosion linked to its projectile follows the projectile this way.</summary>
public sealed class PositionLink : Component
{
    /// <summary>What the object follows.</summary>
    public Transform? source;

    protected override void OnLateFrame()
    {
        if (source.IsAlive())
            Transform.Position = source!.Position;
    }
}
