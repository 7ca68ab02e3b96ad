using System.Numerics;

namespace Korvane.Platform;

/// <summary>What a cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Surface normal of the hit collider, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray or shape travelled before the hit.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The rigid body the hit collider belongs to, if any.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The object carrying the hit collider.</summary>
    public readonly SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The transform of the object carrying the hit collider.</summary>
    public readonly Transform Transform => Collider.Transform;
}
