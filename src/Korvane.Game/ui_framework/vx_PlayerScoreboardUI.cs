using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>
/// One row of the scoreboard: the name (with the role the game gave) and kills, deaths, assists and score of a
/// player from his properties, or of a bot from the roster's statistics. The row belongs to the team it was made
/// for; when its player changes team it leaves the board. A click opens the board's menu for the player.
/// </summary>
public class vx_PlayerScoreboardUI : vx_PlayerScoreboardUIBase, IPointerClickHandler
{
    public const float Height = 26f;
    public const float Width = 600f;

    public Text? NameText;
    public Text? KillsText;
    public Text? DeathsText;
    public Text? AssistsText;
    public Text? ScoreText;
    public Image? LevelIcon;
    public Text? levelNumberText;
    public SceneObject? localHighlight;

    /// <summary>The board that made the row.</summary>
    public vx_PlayerScoreboardBase? Scoreboard;

    private Team _team = Team.None;

    /// <summary>The player's nick name or the bot's name, which orders equal rows.</summary>
    public string DisplayName { get; private set; } = string.Empty;

    /// <summary>A hidden row template under the parent.</summary>
    public static vx_PlayerScoreboardUI BuildTemplate(Transform parent)
    {
        RectTransform rect = HudParts.Place(parent, "Row", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, Height));
        Image highlight = HudParts.Box(rect.Transform, "Local", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height), new Color(1f, 1f, 1f, 0.14f));
        // The row takes the pointer for its click; the other graphics do not.
        var hit = rect.SceneObject.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0.35f);
        var row = rect.SceneObject.AddComponent<vx_PlayerScoreboardUI>();
        row.localHighlight = highlight.SceneObject;
        row.NameText = Column(rect, "Name", 8f, 300f, TextAnchor.MiddleLeft);
        row.KillsText = Column(rect, "Kills", 320f, 66f, TextAnchor.MiddleCenter);
        row.DeathsText = Column(rect, "Deaths", 386f, 66f, TextAnchor.MiddleCenter);
        row.AssistsText = Column(rect, "Assists", 452f, 66f, TextAnchor.MiddleCenter);
        row.ScoreText = Column(rect, "Score", 518f, 76f, TextAnchor.MiddleCenter);
        rect.SceneObject.SetActive(false);
        return row;
    }

    /// <summary>A text column of a row or a heading.</summary>
    public static Text Column(RectTransform row, string name, float x, float width, TextAnchor alignment)
    {
        Text text = HudParts.Label(row.Transform, name, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, Height), 15, alignment);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    public override void Init(RelayPlayer? player, VEKTBotProperties? bot)
    {
        RealPlayer = player;
        Bot = player is null ? bot : null;
        isBotBinding = player is null && bot is not null;
        _team = GetTeam();
        SceneObject.Name = player is not null ? player.ActorNumber.ToString(CultureInfo.InvariantCulture) : "Bot " + (bot?.Name ?? string.Empty);
        localHighlight?.SetActive(player is { IsLocal: true });
        Fill();
    }

    public override bool Refresh()
    {
        if (isBotBinding)
            return UpdateBot();
        if (RealPlayer is null)
            return false;
        if (GetTeam() != _team)
            return Leave();
        Fill();
        return true;
    }

    /// <summary>Updates a bot's row; false when the bot changed team and the row left the board.</summary>
    public override bool UpdateBot()
    {
        if (Bot is null)
            return false;
        if (Bot.Team != _team)
            return Leave();
        Fill();
        return true;
    }

    public override int GetScore() => isBotBinding ? Bot?.Score ?? 0 : RealPlayer.GetPlayerScore();

    public int GetKills() => isBotBinding ? Bot?.Kills ?? 0 : RealPlayer.GetKills();

    public override Team GetTeam() => isBotBinding ? Bot?.Team ?? Team.None : RealPlayer.GetPlayerTeam();

    /// <summary>The row's figures as shown: kills, deaths, assists, score.</summary>
    public (int Kills, int Deaths, int Assists, int Score) Figures => isBotBinding
        ? (Bot!.Kills, Bot.Deaths, Bot.Assists, Bot.Score)
        : (RealPlayer.GetKills(), RealPlayer.GetDeaths(), RealPlayer.GetAssists(), RealPlayer.GetPlayerScore());

    public void OnPointerClick(PointerEventData eventData)
    {
        if (RealPlayer is not null)
            Scoreboard?.OnPlayerClicked(RealPlayer);
    }

    private bool Leave()
    {
        if (Scoreboard is null || !Scoreboard.RemoveUIBinding(this))
            Destroy(SceneObject);
        return false;
    }

    private void Fill()
    {
        (int kills, int deaths, int assists, int score) = Figures;
        DisplayName = isBotBinding ? Bot!.Name : RealPlayer!.NickName;
        if (NameText != null)
        {
            string name = isBotBinding ? EscapedBotName(Bot!.Name) : PlayerRoles.NameWithRole(RealPlayer!);
            if (NameText.Value != name)
                NameText.Value = name;
        }
        SetFigure(KillsText, kills, ref _shownKills);
        SetFigure(DeathsText, deaths, ref _shownDeaths);
        SetFigure(AssistsText, assists, ref _shownAssists);
        SetFigure(ScoreText, score, ref _shownScore);
    }

    // A bot's name is escaped once, and a figure beyond the shared texts is formatted only when it changes.
    private string EscapedBotName(string name)
    {
        if (!ReferenceEquals(name, _escapedOf))
        {
            _escapedOf = name;
            _escaped = RichText.Escape(name);
        }
        return _escaped;
    }

    private string? _escapedOf;
    private string _escaped = "";
    private (int Value, string? Text) _shownKills, _shownDeaths, _shownAssists, _shownScore;

    private static void SetFigure(Text? text, int value, ref (int Value, string? Text) shownAs)
    {
        if (text == null)
            return;
        if (value != shownAs.Value || shownAs.Text is null)
            shownAs = (value, (uint)value < (uint)Shown.Length ? Shown[value] : value.ToString(CultureInfo.InvariantCulture));
        if (text.Value != shownAs.Text)
            text.Value = shownAs.Text;
    }

    // Every death refreshes every row: the figures a match reaches are written once, not at each refresh.
    private static readonly string[] Shown = [.. Enumerable.Range(0, 1000).Select(static i => i.ToString(CultureInfo.InvariantCulture))];
}
