using System.Numerics;

namespace Korvane.Platform;

/// <summary>A collider a character controller ran into during Move. Reused by the controller.</summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller) => Controller = controller;

    public CharacterController Controller { get; }
    public Collider Collider { get; internal set; } = null!;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the point, facing the controller.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Direction of the sweep that met the collider.</summary>
    public Vector3 MoveDirection { get; internal set; }

    /// <summary>Length of that sweep.</summary>
    public float MoveLength { get; internal set; }
}
