/// <summary>
/// The local player's camera ray, which tells registered trigger objects when the camera starts and stops looking at
/// them. This part holds what the framework facade calls; the player layer adds the rest.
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

    /// <summary>Registers the trigger; the requester id used, or 0 when refused.</summary>
    public abstract byte AddTrigger(DetecableInfo info);

    public abstract void RemoveTrigger(DetecableInfo info);
}
