/*
 * Each enabling starts a countdown, which goes to the engine's delayed Destroy in Destroy mode and
 * to the EndAfterDelay routine in the other modes.
 */
using System.Collections;
using Korvane.Platform;
using System.Text.Json.Serialization;

/// <summary>Ends an object's life a fixed time after each enabling: destroys it, deactivates it or raises an event.
/// </summary>
public class vx_DestroyAfter : vx_Behaviour
{
    [JsonConverter(typeof(JsonStringEnumConverter<vx_DestroyAfter.DestroyType>))]
    public enum DestroyType
    {
        Destroy = 0,
        Disable = 1,
        Event = 2,
    }

    public DestroyType destroyType = DestroyType.Destroy;
    public float destroyAfter = 15f;
    public vx_EventHandler.UEvent onDestroyEvent = new();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Zero or less means no countdown: the object stays and onDestroyEvent is not raised.
        if (destroyAfter <= 0f)
            return;
        if (destroyType == DestroyType.Destroy)
            Destroy(SceneObject, destroyAfter);
        else
            StartRoutine(EndAfterDelay());
    }

    private IEnumerator EndAfterDelay()
    {
        yield return new WaitSeconds(destroyAfter);
        // Destroy mode never gets here because OnEnabled handles it, so the else branch serves
        // Event.
        if (destroyType == DestroyType.Disable)
            SceneObject.SetActive(false);
        else
            onDestroyEvent.Invoke();
    }
}
