/// <summary>The commands the master sends a bot's brain on the other clients; the values travel on the wire.</summary>
public enum AIRemoteCallType : byte
{
    DestroyBot = 0,
    SyncTarget = 1,
    CrouchState = 2,
    Respawn = 3,
}
