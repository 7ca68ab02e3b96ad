namespace Korvane.Platform;

public abstract partial class Component
{
    /// <summary>Another collider started overlapping a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Each fixed step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended, or one of the two colliders was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A collider of this object, or of this object's rigid body, started touching another one.</summary>
    /// <remarks>The contact is reused by the physics system; read it during the call, do not keep it.</remarks>
    protected internal virtual void OnContactEnter(Contact contact) { }

    /// <summary>Each fixed step while the touch lasts and either body is awake.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }

    /// <summary>The touch ended, or one of the two colliders was disabled or destroyed.</summary>
    protected internal virtual void OnContactExit(Contact contact) { }

    /// <summary>This object's character controller ran into a collider during Move.</summary>
    /// <remarks>The hit is reused by the controller; read it during the call, do not keep it.</remarks>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
}
