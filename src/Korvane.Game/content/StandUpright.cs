using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Stands its object upright in the world, <see cref="Lift"/> metres above its parent, when it wakes, whatever
/// way the parent lies: a blast made where a tumbling grenade went off still throws its fire and smoke up.</summary>
public sealed class StandUpright : Component
{
    public float Lift;

    protected override void OnEnabled()
    {
        Vector3 origin = Transform.Parent?.Position ?? Transform.Position;
        Transform.SetPositionAndRotation(origin + new Vector3(0f, Lift, 0f), Quaternion.Identity);
    }
}
