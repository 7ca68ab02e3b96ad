namespace Korvane.Platform;

internal enum BodyRole
{
    /// <summary>A static body that carries one collider which has no rigid body above it.</summary>
    Collider,
    /// <summary>A character controller's capsule: static to the solver, but it moves and meets triggers.</summary>
    Controller,
    /// <summary>The body of a rigid body component; its colliders are gathered around a shared centre of mass.</summary>
    RigidBody,
}
