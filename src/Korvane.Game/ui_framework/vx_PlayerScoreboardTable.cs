using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>One team's table of the scoreboard: its heading, its rows under <see cref="panel"/> and the button that
/// joins the team.</summary>
public class vx_PlayerScoreboardTable : vx_PlayerScoreboardTableBase
{
    public Team team;
    public Transform? panel;
    public Button? joinButton;

    /// <summary>The rows of the table, top first.</summary>
    public List<vx_PlayerScoreboardUI> Rows { get; } = new();

    /// <summary>Builds a hidden table of the team at the top centre of the parent, shifted by <paramref name="x"/>.</summary>
    public static vx_PlayerScoreboardTable Build(Transform parent, Team team, float x)
    {
        RectTransform rect = HudParts.Place(parent, "Table " + team, new Vector2(0.5f, 1f), new Vector2(x, -70f),
            new Vector2(vx_PlayerScoreboardUI.Width, 520f));
        var table = rect.SceneObject.AddComponent<vx_PlayerScoreboardTable>();
        table.team = team;
        RectTransform heading = HudParts.Box(rect.Transform, "Heading", new Vector2(0.5f, 1f), Vector2.Zero,
            new Vector2(vx_PlayerScoreboardUI.Width, 34f), new Color(0.1f, 0.11f, 0.13f, 0.95f)).RectTransform;
        Text title = vx_PlayerScoreboardUI.Column(heading, "Team", 8f, 300f, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.Value = team is Team.Team1 or Team.Team2 ? team.GetTeamName().ToUpperInvariant() : "PLAYERS";
        if (team is Team.Team1 or Team.Team2)
            title.Color = team.GetTeamColor(1f);
        foreach ((string label, float cx, float w) in new[] { ("K", 320f, 66f), ("D", 386f, 66f), ("A", 452f, 66f), ("SCORE", 518f, 76f) })
            vx_PlayerScoreboardUI.Column(heading, label, cx, w, TextAnchor.MiddleCenter).Value = label;
        table.panel = HudParts.Place(rect.Transform, "Rows", new Vector2(0.5f, 1f), new Vector2(0f, -38f),
            new Vector2(vx_PlayerScoreboardUI.Width, 440f)).Transform;
        if (team is Team.Team1 or Team.Team2)
        {
            RectTransform button = HudParts.Place(rect.Transform, "Join", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200f, 34f));
            var back = button.SceneObject.AddComponent<Image>();
            back.Color = team.GetTeamColor(0.9f);
            table.joinButton = button.SceneObject.AddComponent<Button>();
            Text label = HudParts.Label(button.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 34f), 16,
                TextAnchor.MiddleCenter, bold: true);
            label.Value = "JOIN " + team.GetTeamName().ToUpperInvariant();
            int id = (int)team;
            table.joinButton.OnClick.AddListener(() => vx_UIReferences.Instance?.JoinTeam(id));
            button.SceneObject.SetActive(false);
        }
        rect.SceneObject.SetActive(false);
        return table;
    }

    public override vx_PlayerScoreboardUIBase Instance(RelayPlayer player, vx_PlayerScoreboardUIBase template) => Add(template, player, null);

    public override vx_PlayerScoreboardUIBase InstanceBot(VEKTBotProperties bot, vx_PlayerScoreboardUIBase template) => Add(template, null, bot);

    public override void SetActive(bool active) => SceneObject.SetActive(active);

    public override void SetActiveJoinButton(bool active) => joinButton?.SceneObject.SetActive(active);

    public override void ResetJoinButton()
    {
        if (joinButton != null)
            joinButton.Interactable = true;
    }

    private GameMode _sortMode;
    private Predicate<vx_PlayerScoreboardUI>? _gone;
    private Comparison<vx_PlayerScoreboardUI>? _order;

    /// <summary>Orders the rows by the mode's rule, top first, and places them; more rows than the table's area holds
    /// at their full height all shrink alike until the last one ends at the area's bottom.</summary>
    public void Sort(GameMode mode)
    {
        // The rule and the test are made once per table, as every death sorts every table.
        _sortMode = mode;
        Rows.RemoveAll(_gone ??= r => !r.IsAlive() || r.Transform.Parent != (panel ?? Transform));
        Rows.Sort(_order ??= (a, b) => ScoreboardOrder.Compare(a, b, _sortMode));
        float room = (panel ?? Transform).SceneObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        float step = room > 0f && Rows.Count * vx_PlayerScoreboardUI.Height > room ? room / Rows.Count : vx_PlayerScoreboardUI.Height;
        float scale = step / vx_PlayerScoreboardUI.Height;
        for (int i = 0; i < Rows.Count; i++)
        {
            Rows[i].Transform.SiblingIndex = i;
            RectTransform rect = Rows[i].GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(0f, -i * step);
            rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private vx_PlayerScoreboardUI Add(vx_PlayerScoreboardUIBase template, RelayPlayer? player, VEKTBotProperties? bot)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject copy = SceneObject.Instantiate(template.SceneObject, panel ?? Transform);
        copy.SetActive(true);
        var row = copy.GetComponent<vx_PlayerScoreboardUI>()!;
        row.Init(player, bot);
        Rows.Add(row);
        return row;
    }
}
