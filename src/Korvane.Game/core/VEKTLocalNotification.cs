/// <summary>A local notification; building one with a message posts it on the bus at once.</summary>
public readonly struct VEKTLocalNotification
{
    public readonly string Message;

    public VEKTLocalNotification(string message)
    {
        Message = message;
        vx_EventHandler.onLocalNotification?.Invoke(this);
    }
}
