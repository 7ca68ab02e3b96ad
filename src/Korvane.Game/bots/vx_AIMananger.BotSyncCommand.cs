public partial class vx_AIMananger
{
    /// <summary>What a "SyncAllBotsStats" text holds.</summary>
    public enum BotSyncCommand
    {
        Statistics = 0,
        Slots = 1,
    }
}
