using System.Numerics;
using Korvane.Platform;

/// <summary>The delivery of one supply drop on one client.</summary>
public abstract class vx_DropBase : Component
{
    /// <summary>What lands, where, for whom and how long the descent takes.</summary>
    public struct DropData
    {
        public int KitID;
        public string UniqueID;
        public int ActorID;
        public Vector3 DropPosition;
        public float DeliveryDuration;

        /// <summary>Name of the kit's template.</summary>
        public string KitTemplate;
    }

    /// <summary>Starts the delivery.</summary>
    public abstract void Dispatch(DropData data);
}
