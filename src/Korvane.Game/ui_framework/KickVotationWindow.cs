using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The vote-kick window at the left edge of the screen: who asked, whom the vote is about, the running yes and no
/// counts, the keys to answer with, the local player's own vote and the outcome, which it shows for three seconds
/// before it hides. It adds the "Kick" option to the scoreboard's row menu; choosing it kicks the row's player at once
/// when the local player is the master and the settings let the master kick, and otherwise asks the room for a vote.
/// It never takes the pointer and steps aside while the pause menu covers the screen.
/// </summary>
public class KickVotationWindow : vx_KickVotationUI
{
    public const string KickOption = "Kick";

    /// <summary>Seconds the outcome stays up.</summary>
    public const float FinishShowTime = 3f;

    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.86f);
    public static readonly Color AccentColor = new(0.95f, 0.62f, 0.12f, 1f);
    public static readonly Color YesColor = new(0.3f, 0.85f, 0.35f, 1f);
    public static readonly Color NoColor = new(0.9f, 0.25f, 0.22f, 1f);

    public SceneObject? Window;
    public Text? TitleText;
    public Text? VotingText;
    public Text? YesText;
    public Text? NoText;
    public Text? VoteConfirmation;
    public SceneObject? KeyInfoUI;
    public Text? KeyInfoText;
    public vx_KickVotation? votation;

    /// <summary>The scoreboard's row menu; the scene's board's when none was given.</summary>
    public vx_ScoreboardPopUpMenu? menu;

    private string _targetName = string.Empty;
    private CanvasGroup? _group;
    private Action<int>? _onMenuAction;

    /// <summary>The window shows.</summary>
    public bool IsShowing => Window.IsAlive() && Window!.ActiveSelf;

    /// <summary>Builds the hidden window under the parent and offers its option in the scoreboard's row menu.</summary>
    public static KickVotationWindow Build(Transform parent, vx_ScoreboardPopUpMenuBase? menu)
    {
        RectTransform holder = UiBuilder.Child(parent, "KickVotation").Stretch();
        var ui = holder.SceneObject.AddComponent<KickVotationWindow>();
        ui._group = HudParts.Group(holder.SceneObject);
        Image panel = HudParts.Box(holder.Transform, "Window", new Vector2(0f, 0.5f), new Vector2(20f, 40f), new Vector2(280f, 170f), PanelColor);
        panel.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.Window = panel.SceneObject;
        Transform w = panel.Transform;
        HudParts.Box(w, "Accent", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4f, 170f), AccentColor).RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.TitleText = HudParts.Label(w, "Title", new Vector2(0f, 1f), new Vector2(16f, -10f), new Vector2(250f, 20f), 13, TextAnchor.MiddleLeft);
        ui.TitleText.Color = AccentColor;
        ui.VotingText = HudParts.Label(w, "Voting", new Vector2(0f, 1f), new Vector2(16f, -34f), new Vector2(250f, 30f), 20, TextAnchor.MiddleLeft,
            bold: true);
        ui.VotingText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        HudParts.Label(w, "YesLabel", new Vector2(0f, 1f), new Vector2(16f, -72f), new Vector2(50f, 26f), 14, TextAnchor.MiddleLeft).Value = "YES";
        ui.YesText = HudParts.Label(w, "Yes", new Vector2(0f, 1f), new Vector2(62f, -72f), new Vector2(60f, 26f), 22, TextAnchor.MiddleLeft, bold: true);
        ui.YesText.Color = YesColor;
        HudParts.Label(w, "NoLabel", new Vector2(0f, 1f), new Vector2(146f, -72f), new Vector2(40f, 26f), 14, TextAnchor.MiddleLeft).Value = "NO";
        ui.NoText = HudParts.Label(w, "No", new Vector2(0f, 1f), new Vector2(184f, -72f), new Vector2(60f, 26f), 22, TextAnchor.MiddleLeft, bold: true);
        ui.NoText.Color = NoColor;
        RectTransform keys = HudParts.Place(w, "KeyInfo", new Vector2(0f, 0f), new Vector2(16f, 14f), new Vector2(250f, 44f));
        ui.KeyInfoUI = keys.SceneObject;
        ui.KeyInfoText = HudParts.Label(keys.Transform, "Keys", new Vector2(0f, 0f), Vector2.Zero, new Vector2(250f, 44f), 14, TextAnchor.MiddleLeft);
        ui.VoteConfirmation = HudParts.Label(w, "Confirmation", new Vector2(0f, 0f), new Vector2(16f, 14f), new Vector2(250f, 44f), 16, TextAnchor.MiddleLeft,
            bold: true);
        ui.menu = menu as vx_ScoreboardPopUpMenu;
        ui.OfferOption();
        ui.Window.SetActive(false);
        return ui;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        votation = EngineObject.FindFirst<vx_KickVotation>(includeInactive: true);
        // The vote may have looked for its window before this one was built.
        if (votation != null && votation.UI == null)
            votation.UI = this;
        Window?.SetActive(false);
    }

    /// <summary>Index of the "Kick" option in the row menu; −1 while there is no menu.</summary>
    public int KickOptionIndex
    {
        get
        {
            if (menu is null)
                OfferOption();
            return menu is null ? -1 : menu.options.FindIndex(static o => o.Title == KickOption);
        }
    }

    /// <summary>Adds the "Kick" option to the row menu unless it is there: a kick is not offered on the local
    /// player's row or a bot's.</summary>
    public void OfferOption()
    {
        // The menu waits inactive for its first click; it is there all the same.
        menu ??= (vx_PlayerScoreboardBase.Instance as vx_PlayerScoreboard ?? EngineObject.FindFirst<vx_PlayerScoreboard>(includeInactive: true))?.popUpMenu
            as vx_ScoreboardPopUpMenu;
        if (menu is not null && menu.options.FindIndex(static o => o.Title == KickOption) < 0)
            menu.AddButton(KickOption, new vx_ScoreboardPopUpMenuBase.MenuFilter(false, false));
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        OfferOption();
        _onMenuAction ??= OnMenuAction;
        vx_ScoreboardPopUpMenuBase.onScoreboardMenuAction += _onMenuAction;
    }

    protected override void OnDisabled()
    {
        vx_ScoreboardPopUpMenuBase.onScoreboardMenuAction -= _onMenuAction;
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        // The pause menu's tables reach the screen's edges; the window would write over them.
        if (_group != null)
            _group.Alpha = vx_PauseMenuBase.IsMenuOpen ? 0f : 1f;
    }

    /// <summary>The row menu's option <paramref name="index"/> was chosen; only the "Kick" option asks for a kick.</summary>
    public void OnMenuAction(int index)
    {
        if (index < 0 || index != KickOptionIndex || vx_ScoreboardPopUpMenuBase.TargetPlayer is not { } target)
            return;
        RequestKick(target);
    }

    /// <summary>Kicks <paramref name="target"/> at once as a master allowed to, else asks the room for a vote; the
    /// pause menu closes so the vote can be seen.</summary>
    public void RequestKick(RelayPlayer target) => AskToKick(target, votation);

    /// <summary>Kicks <paramref name="target"/> at once as a master allowed to, else asks the room for a vote through
    /// <paramref name="votation"/> (the scene's when none); an open pause menu closes so the vote can be seen.</summary>
    public static void AskToKick(RelayPlayer target, vx_KickVotation? votation)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsLocal)
            return;
        if (vx_RelayNetwork.IsMasterClient && vx_GameData.CoreSettings.MasterCanKickPlayers)
            vx_RelayNetwork.KickPlayer(target);
        else
            (votation ?? vx_KickVotation.Instance)?.RequestKick(target);
        if (vx_PauseMenuBase.IsMenuOpen)
        {
            vx_PauseMenuBase.ShowPauseMenu(false);
            vx_UtilityHelper.LockCursor(true);
        }
    }

    public override void OpenVotatation(RelayPlayer target, RelayPlayer requester)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(requester);
        var local = vx_RelayNetwork.LocalPlayer;
        Open(target.NickName, requester.NickName, local != null && local.ActorNumber == target.ActorNumber);
    }

    /// <summary>Opens the window for a vote against <paramref name="targetName"/> asked for by
    /// <paramref name="requesterName"/>; the target himself gets no keys to answer with.</summary>
    public void Open(string targetName, string requesterName, bool againstLocal)
    {
        CancelInvoke(nameof(Hide));
        _targetName = targetName ?? string.Empty;
        Write(TitleText, VoteByText(requesterName ?? string.Empty));
        Write(VotingText, KickQuestionText(_targetName));
        Write(YesText, "0");
        Write(NoText, "0");
        Write(VoteConfirmation, string.Empty);
        vx_KickVotation? vote = votation ?? vx_KickVotation.Instance;
        KeyCode yes = vote?.YesKey ?? KeyCode.F1, no = vote?.NoKey ?? KeyCode.F2;
        Write(KeyInfoText, string.Format(CultureInfo.InvariantCulture, "<color=#4DD959>[{0}]</color> YES    <color=#E6403A>[{1}]</color> NO",
            vx_InputBindingUI.SpacedKeyName(yes), vx_InputBindingUI.SpacedKeyName(no)));
        KeyInfoUI?.SetActive(!againstLocal);
        Window?.SetActive(true);
    }

    public override void OnSendLocalVote(bool yes)
    {
        KeyInfoUI?.SetActive(false);
        Write(VoteConfirmation, string.Format(CultureInfo.InvariantCulture, vx_GameTexts.YouVote,
            yes ? "<color=green>YES</color>" : "<color=red>NO</color>"));
    }

    public override void OnReceiveVote(int yes, int no)
    {
        Write(YesText, Math.Max(0, yes).ToString(CultureInfo.InvariantCulture));
        Write(NoText, Math.Max(0, no).ToString(CultureInfo.InvariantCulture));
    }

    public override void OnFinish(bool kicked)
    {
        Write(VoteConfirmation, FinishText(kicked, _targetName));
        KeyInfoUI?.SetActive(false);
        Invoke(nameof(Hide), FinishShowTime);
    }

    public void Hide() => Window?.SetActive(false);

    private static void Write(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
