public partial class vx_AIMananger
{
    /// <summary>The commands of "SyncBotStat": kills and assists may come from any client that counted them, the
    /// rest only from the master.</summary>
    public enum BotStatCommand : byte
    {
        Kill = 0,
        Death = 1,
        Remove = 2,
        NewViewId = 3,
        SlotToPlayer = 4,
        SlotToBot = 5,
        Assist = 6,
    }
}
