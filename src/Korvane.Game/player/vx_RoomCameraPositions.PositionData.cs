using System.Numerics;
using Korvane.Platform;

public partial class vx_RoomCameraPositions
{
    /// <summary>One named pose of the room camera, with an optional slow drift from it.</summary>
    public sealed class PositionData
    {
        public string Key = string.Empty;
        public Transform? Position;

        /// <summary>The camera drifts after it is placed here.</summary>
        public bool Moving;

        /// <summary>Metres per second of the drift.</summary>
        public float MoveSpeed = 4f;

        /// <summary>A point in the map: the drift heads away from it, through the position.</summary>
        public Vector3 MoveDirection;
    }
}
