public partial class vx_AIMananger
{
    /// <summary>One place of a team: held by a player, by a bot, or free when both names are empty.</summary>
    public sealed class PlayersSlots
    {
        /// <summary>The nick name of the player holding the slot; empty when none.</summary>
        public string Player = string.Empty;

        /// <summary>The name of the bot holding the slot; empty when none.</summary>
        public string Bot = string.Empty;

        /// <summary>Neither a player nor a bot holds the slot.</summary>
        public bool IsFree => Player.Length == 0 && Bot.Length == 0;
    }
}
