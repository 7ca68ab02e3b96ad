using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The framework's spawn point: a dome (radius <see cref="SpawnSpace"/>) or a cube (its scale) on the ground. A new
/// body takes one of the authored safe offsets, or a random place inside the shape, snapped down to the environment,
/// and the point's rotation (or a random turn about the vertical).
/// </summary>
public class vx_SpawnPoint : vx_SpawnPointBase
{
    public enum Shape
    {
        Cube = 0,
        Dome = 1,
    }

    public const float BASE_VERTICAL_THRESHOLD = 0.01f;
    public const float playerRadius = 0.42f;
    public const int MAX_SAFE_POSITIONS = 1000;

    public Shape shape = Shape.Dome;

    /// <summary>Radius of the dome.</summary>
    public float SpawnSpace = 3f;

    public float groundSnapLimit = 1.5f;
    public float safePositionMargin = 0.1f;
    public bool useSafePositions = true;
    public bool randomRotation;

    /// <summary>The modes this point serves; empty: every mode.</summary>
    public List<GameMode> forGameModes = new();

    /// <summary>Authored offsets from the point where a body fits.</summary>
    public List<Vector3> safePositions = new();

    protected override void OnEnabled()
    {
        if (forGameModes.Count > 0 && !forGameModes.Contains(vx_RelayNetwork.CurrentRoom.GetGameMode()))
        {
            SceneObject.SetActive(false);
            return;
        }
        Initialize();
    }

    protected override void OnDisabled() => vx_SpawnPointManagerBase.RemoveSpawnPoint(this);

    public override void GetSpawnPosition(out Vector3 position, out Quaternion rotation)
    {
        GameRandom random = Engine.Random;
        Vector3 origin = Transform.Position;
        if (useSafePositions)
        {
            Vector3 offset = safePositions.Count > 0 ? safePositions[random.Range(0, safePositions.Count)] : Vector3.Zero;
            position = new Vector3(origin.X + offset.X, origin.Y + BASE_VERTICAL_THRESHOLD, origin.Z + offset.Z);
        }
        else if (shape == Shape.Dome)
        {
            Vector3 inside = random.InsideUnitSphere * SpawnSpace;
            position = new Vector3(origin.X + inside.X, origin.Y + BASE_VERTICAL_THRESHOLD, origin.Z + inside.Z);
        }
        else
        {
            Vector3 half = Vector3.Transform(Transform.LocalScale * 0.45f, Quaternion.Inverse(Transform.Rotation));
            position = new Vector3(origin.X + random.Range(-Math.Abs(half.X), Math.Abs(half.X)), origin.Y,
                origin.Z + random.Range(-Math.Abs(half.Z), Math.Abs(half.Z)));
        }
        Vector3 from = position + Vector3.UnitY * groundSnapLimit;
        if (Physics.SphereCast(from, 0.1f, -Vector3.UnitY, out RaycastHit hit, 2f * groundSnapLimit,
                vx_GameData.TagsAndLayerSettings.EnvironmentOnly))
            position.Y = hit.Point.Y + BASE_VERTICAL_THRESHOLD;
        rotation = randomRotation ? Quat.Euler(0f, random.Range(0, 360), 0f) : Transform.Rotation;
    }

    /// <summary>
    /// Authors the safe offsets (level tool): a cube gets a grid of body-sized cells over its scale, turned against
    /// the point's yaw; a dome the cells of such a grid that lie wholly inside its radius. At most
    /// <see cref="MAX_SAFE_POSITIONS"/>.
    /// </summary>
    public void BuildSafePositions()
    {
        safePositions.Clear();
        if (shape == Shape.Cube)
        {
            float step = safePositionMargin + 2f * playerRadius;
            Vector3 scale = Transform.LocalScale;
            int columns = (int)MathF.Floor(scale.X / step);
            int rows = (int)MathF.Floor(scale.Z / step);
            Quaternion unturn = Quat.Euler(0f, -Transform.EulerAngles.Y, 0f);
            for (int i = 0; i < columns; i++)
            {
                for (int j = 0; j < rows && safePositions.Count < MAX_SAFE_POSITIONS; j++)
                {
                    var cell = new Vector3(playerRadius - step * columns / 2f + step * i, 0f, playerRadius - step * rows / 2f + step * j);
                    safePositions.Add(Vector3.Transform(cell, unturn));
                }
            }
            return;
        }
        float gap = 2f * safePositionMargin + 2f * playerRadius;
        for (float x = -SpawnSpace; x <= SpawnSpace; x += gap)
        {
            for (float z = -SpawnSpace; z <= SpawnSpace && safePositions.Count < MAX_SAFE_POSITIONS; z += gap)
            {
                if (MathF.Sqrt(x * x + z * z) + playerRadius + safePositionMargin <= SpawnSpace)
                    safePositions.Add(new Vector3(x, 0f, z));
            }
        }
    }
}
