using Korvane.Platform;

/// <summary>The thrown indicator of a supply drop.</summary>
public abstract class vx_DropCallerBase : Component
{
    /// <summary>The kit to call and how long the indicator lies before it calls.</summary>
    public struct DropData
    {
        public int KitID;
        public float Delay;
    }

    /// <summary>Starts the indicator's countdown.</summary>
    public abstract void SetUp(DropData data);
}
