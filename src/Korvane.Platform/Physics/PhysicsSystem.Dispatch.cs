/*
 * Turns the events queued by each world into callbacks on components. Dispatch tells both sides of
 * a pair about each other, through SendTrigger or SendContact. These map the event kind to a flag,
 * have GatherReceivers fill the shared receiver list, call each receiver and clear the list again.
 * A world's pairs are recycled only after its whole queue has been delivered, because the events
 * refer to them.
 */
namespace Korvane.Platform;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// One instance serves every contact callback and is refilled before each call, so a receiver
    /// that keeps it will see its contents change.
    /// </summary>
    private readonly Contact _contact = new();
    private readonly List<Component> _receivers = [];

    /// <summary>Delivers the trigger and contact events of every world, in the order they happened.</summary>
    private void DispatchEvents()
    {
        // Indexed rather than foreach, so a callback that adds a world does not break the
        // enumeration.
        for (int w = 0; w < _worldList.Count; w++)
        {
            PhysicsWorld world = _worldList[w];
            List<PhysicsEvent> events = world.PendingEvents;
            // Callbacks may disable colliders, which appends their exits; those go out in this same pass.
            for (int i = 0; i < events.Count && !world.IsDisposed; i++) Dispatch(events[i]);
            // Cleared before the pairs are recycled, so no queued event still points at a reused
            // pair.
            events.Clear();
            world.RecyclePairs();
        }
    }

    private void Dispatch(PhysicsEvent e)
    {
        // Drops the event for both sides if either proxy has no collider as its owner.
        if (e.Pair.A.Owner is not Collider a || e.Pair.B.Owner is not Collider b) return;
        switch (e.Kind)
        {
            case PhysicsEventKind.TriggerEnter:
            case PhysicsEventKind.TriggerStay:
            case PhysicsEventKind.TriggerExit:
                SendTrigger(e.Kind, e.Pair.A, a, b);
                SendTrigger(e.Kind, e.Pair.B, b, a);
                break;
            default:
                SendContact(e.Kind, e.Pair, fromA: true, a, b);
                SendContact(e.Kind, e.Pair, fromA: false, b, a);
                break;
        }
    }

    private void SendTrigger(PhysicsEventKind kind, ColliderProxy selfProxy, Collider self, Collider other)
    {
        PhysicsCallbacks flag = kind switch
        {
            PhysicsEventKind.TriggerEnter => PhysicsCallbacks.TriggerEnter,
            PhysicsEventKind.TriggerStay => PhysicsCallbacks.TriggerStay,
            _ => PhysicsCallbacks.TriggerExit,
        };
        if (!GatherReceivers(selfProxy, self, flag)) return;
        foreach (Component receiver in _receivers)
        {
            // Tested just before each call, since an earlier callback in this loop may have
            // disabled or destroyed this receiver.
            if (!receiver.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter: receiver.OnTriggerEnter(other); break;
                    case PhysicsEventKind.TriggerStay: receiver.OnTriggerStay(other); break;
                    default: receiver.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // Reported and swallowed per receiver, so one failing callback does not stop the
                // others or the remaining events.
                Engine.ReportException(ex, $"{receiver.GetType().Name}.{kind}", receiver);
            }
        }
        _receivers.Clear();
    }

    private void SendContact(PhysicsEventKind kind, PairState pair, bool fromA, Collider self, Collider other)
    {
        PhysicsCallbacks flag = kind switch
        {
            PhysicsEventKind.ContactEnter => PhysicsCallbacks.ContactEnter,
            PhysicsEventKind.ContactStay => PhysicsCallbacks.ContactStay,
            _ => PhysicsCallbacks.ContactExit,
        };
        // The proxy must be the one on self's side, since its BodyOwner decides which rigid body's
        // object is also informed.
        if (!GatherReceivers(fromA ? pair.A : pair.B, self, flag)) return;
        foreach (Component receiver in _receivers)
        {
            if (!receiver.IsActiveAndEnabled) continue;
            // Filled per call: a receiver may have changed the shared contact's view.
            _contact.Fill(pair, fromA, self, other, withPoints: kind != PhysicsEventKind.ContactExit);
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.ContactEnter: receiver.OnContactEnter(_contact); break;
                    case PhysicsEventKind.ContactStay: receiver.OnContactStay(_contact); break;
                    default: receiver.OnContactExit(_contact); break;
                }
            }
            catch (Exception ex)
            {
                Engine.ReportException(ex, $"{receiver.GetType().Name}.{kind}", receiver);
            }
        }
        _receivers.Clear();
    }

    /// <summary>
    /// Components that take this callback on the collider's object and, when different, on its rigid body's object.
    /// A destroyed collider still informs the live components of its object.
    /// </summary>
    private bool GatherReceivers(ColliderProxy proxy, Collider self, PhysicsCallbacks flag)
    {
        _receivers.Clear();
        SceneObject obj = self.SceneObject;
        Add(obj, flag);
        // The reference test prevents double delivery when the collider and its rigid body sit on
        // the same object.
        if (proxy.BodyOwner is RigidBody rb && rb.SceneObject is var bodyObject && !ReferenceEquals(bodyObject, obj)) Add(bodyObject, flag);
        return _receivers.Count > 0;
    }

    private void Add(SceneObject obj, PhysicsCallbacks flag)
    {
        if (!EngineObject.IsAlive(obj)) return;
        foreach (Component c in obj.components)
        {
            // Receivers are copied out first, so callbacks can add or remove components without
            // disturbing this enumeration.
            if ((PhysicsCallbackInfo.Of(c.GetType()) & flag) != 0) _receivers.Add(c);
        }
    }
}
