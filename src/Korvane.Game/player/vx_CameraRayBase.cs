/// <summary>
/// The local player's camera ray, which tells what the camera looks at that it is being looked at, and registered
/// trigger objects when the camera starts and stops looking at them.
/// </summary>
public abstract partial class vx_CameraRayBase : vx_Behaviour
{
    public class DetecableInfo
    {
        /// <summary>The name of the trigger object.</summary>
        public string Name = string.Empty;

        /// <summary>The requester id.</summary>
        public byte ID;

        /// <summary>True when the camera starts looking at the object, false when it stops.</summary>
        public Action<bool>? Callback;
    }

    /// <summary>Extra length the weapons add to their own hit scans.</summary>
    public float ExtraRayDistance { get; set; }

    /// <summary>Whether the ray casts; switching it off reports that nothing is looked at any more.</summary>
    public abstract bool IsCurrentlyDetecting { get; set; }

    /// <summary>Registers the trigger; the requester id used, or 0 when refused.</summary>
    public abstract byte AddTrigger(DetecableInfo info);

    public abstract void RemoveTrigger(DetecableInfo info);

    /// <summary>Adds or removes a requester; the id used (a free one when <paramref name="id"/> is taken).</summary>
    public abstract byte SetActiver(bool add, byte id);
}
