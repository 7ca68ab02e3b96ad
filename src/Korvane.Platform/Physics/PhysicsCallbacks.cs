/*
 * Works out which physics callbacks a component type overrides and remembers the answer as a set
 * of flags. The dispatcher tests these flags to pick receivers, so components without a given
 * override are skipped.
 */
using System.Collections.Concurrent;

namespace Korvane.Platform;

/// <summary>Which physics callbacks a component type overrides, found once per type so others are never called.</summary>
[Flags]
internal enum PhysicsCallbacks
{
    /// <summary>
    /// Each callback has its own bit, so sets combine with | and are tested with &amp;.
    /// </summary>
    None = 0,
    TriggerEnter = 1 << 0,
    TriggerStay = 1 << 1,
    TriggerExit = 1 << 2,
    ContactEnter = 1 << 3,
    ContactStay = 1 << 4,
    ContactExit = 1 << 5,
    ControllerHit = 1 << 6,
}

internal static class PhysicsCallbackInfo
{
    // Immutable facts about types, shared by every engine.
    private static readonly ConcurrentDictionary<Type, PhysicsCallbacks> Cache = new();

    /// <summary>
    /// GetOrAdd may run the function twice when threads race on a new type; both runs give the same
    /// flags. Overrides of OnTriggerEnter and OnContactExit alone give 1 | 32 = 33.
    /// </summary>
    public static PhysicsCallbacks Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = PhysicsCallbacks.None;
        Type[] collider = [typeof(Collider)], contact = [typeof(Contact)], hit = [typeof(ControllerColliderHit)];
        // The name and parameter type must match the callback's signature.
        if (ComponentTypeInfo.Overrides(t, "OnTriggerEnter", collider)) flags |= PhysicsCallbacks.TriggerEnter;
        if (ComponentTypeInfo.Overrides(t, "OnTriggerStay", collider)) flags |= PhysicsCallbacks.TriggerStay;
        if (ComponentTypeInfo.Overrides(t, "OnTriggerExit", collider)) flags |= PhysicsCallbacks.TriggerExit;
        if (ComponentTypeInfo.Overrides(t, "OnContactEnter", contact)) flags |= PhysicsCallbacks.ContactEnter;
        if (ComponentTypeInfo.Overrides(t, "OnContactStay", contact)) flags |= PhysicsCallbacks.ContactStay;
        if (ComponentTypeInfo.Overrides(t, "OnContactExit", contact)) flags |= PhysicsCallbacks.ContactExit;
        if (ComponentTypeInfo.Overrides(t, "OnControllerColliderHit", hit)) flags |= PhysicsCallbacks.ControllerHit;
        return flags;
    });
}
