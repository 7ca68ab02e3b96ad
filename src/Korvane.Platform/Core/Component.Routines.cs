using System.Collections;

namespace Korvane.Platform;

// Routines: iterators stepped by the engine.
public abstract partial class Component
{
    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then once per frame as its waits allow. Routines
    /// stop when this component is destroyed or its object is deactivated. On an inactive object the start is
    /// refused with a logged error, and the returned routine is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Start(routine, null);
    }

    /// <summary>Starts the parameterless method <paramref name="methodName"/> returning an iterator; stop it by name with <see cref="StopRoutine(string)"/>.</summary>
    public Routine StartRoutine(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        Func<Component, IEnumerator>? make = InvokeTargets.ResolveRoutine(GetType(), methodName);
        if (make is null)
        {
            Engine.ReportError($"{GetType().Name} has no parameterless routine method \"{methodName}\".", this);
            return RoutineScheduler.Refused(this, Array.Empty<object>().GetEnumerator());
        }
        return Start(make(this), methodName);
    }

    private Routine Start(IEnumerator routine, string? methodName)
    {
        if (!IsAlive(this) || owner is not { activeInHierarchy: true } || destroying)
        {
            Engine.ReportError($"Cannot start a routine on {GetType().Name} of \"{owner?.Name}\": the object is inactive or destroyed.", this);
            return RoutineScheduler.Refused(this, routine);
        }
        using (Engine.Enter()) return Engine.Routines.Start(this, routine, methodName);
    }

    /// <summary>Stops a routine of this component; null, finished or foreign routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this || engine is null) return;
        engine.Routines.Stop(routine);
    }

    /// <summary>Stops the routines of this component started by that method name.</summary>
    public void StopRoutine(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (engine is not null && routineCount > 0) engine.Routines.StopAllOf(this, methodName);
    }

    public void StopAllRoutines()
    {
        if (engine is not null && routineCount > 0) engine.Routines.StopAllOf(this);
    }
}
