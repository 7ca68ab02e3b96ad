using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>The menu that opens over a clicked scoreboard row; its options depend on whether the row is the local
/// player's or a bot's.</summary>
public abstract class vx_ScoreboardPopUpMenuBase : vx_Behaviour
{
    private sealed class Statics
    {
        public RelayPlayer? TargetPlayer;
        public Action<int>? OnMenuAction;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>The player of the row the menu opened over.</summary>
    public static RelayPlayer? TargetPlayer
    {
        get => State.Value.TargetPlayer;
        protected set => State.Value.TargetPlayer = value;
    }

    /// <summary>Raised with the option's index when an option is chosen.</summary>
    public static Action<int>? onScoreboardMenuAction
    {
        get => State.Value.OnMenuAction;
        set => State.Value.OnMenuAction = value;
    }

    /// <summary>What the clicked row is.</summary>
    public readonly record struct MenuFilter(bool IsLocalPlayer, bool IsBot);

    /// <summary>One option of the menu and for which rows it is offered.</summary>
    public sealed class MenuOptions
    {
        public string Title = string.Empty;
        public bool AllowedForLocal;
        public bool AllowedForBots;
        public Button? OptionButton;
    }

    public abstract vx_ScoreboardPopUpMenuBase SetActive(bool active);

    public abstract vx_ScoreboardPopUpMenuBase SetTargetPlayer(RelayPlayer player);

    /// <summary>Offers only the options allowed for the row.</summary>
    public abstract vx_ScoreboardPopUpMenuBase FilterMenuOptions(MenuFilter filter);

    /// <summary>Adds an option; returns its index.</summary>
    public abstract int AddButton(string buttonName, MenuFilter filter);
}
