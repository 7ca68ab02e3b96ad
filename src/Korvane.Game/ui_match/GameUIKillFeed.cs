using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal.Structures;
using VEKT.Mobile;

namespace Korvane.GameUI;

/// <summary>
/// The in-match kill list: a kill line becomes a row at the top of the list (killer in his team's colour, the weapon,
/// a head-shot mark, the victim in the other team's colour, a highlight when the local player is one of the two) that
/// leaves after the line's own time or <see cref="lifetime"/> seconds; a text line (a join, a leave, a flag, a
/// suicide) goes to the heads-up notices instead. Beyond <see cref="maximumVisible"/> rows the oldest leaves. Rows are
/// pooled. Names are peer text: the labels show no markup, so a name shows as written. The kill that took the local
/// player is kept for the death panel's head-shot mark.
/// </summary>
public class GameUIKillFeed : vx_KillFeedUIBase
{
    public const string AttackerName = "AttackerName";
    public const string VictimName = "VictimName";
    public const string HeadshotIcon = "HeadshotIcon";
    public const string LocalPlayerHighlight = "LocalPlayerHighlight";
    public const string WeaponIcon = "WeaponIcon";

    /// <summary>The weapon's name inside its icon's place, shown while the weapon has no picture.</summary>
    public const string WeaponLabel = WeaponIcon + "/Label";

    private static readonly Color MissingIcon = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The list the rows stack in; set in the scene.</summary>
    public RectTransform? content;

    /// <summary>The row template with its five named parts; set in the scene, inactive there.</summary>
    public SceneObject? rowPrefab;

    public int maximumVisible = 6;

    /// <summary>Seconds of real time a row shows when its line names no time of its own.</summary>
    public float lifetime = 10f;

    private readonly List<Entry> _entries = new();
    private readonly Stack<SceneObject> _pool = new();
    private GameUIController? _owner;
    private int _made;

    /// <summary>The last kill line in which the local player was killed; none before.</summary>
    public KillFeed? LastLocalDeath { get; private set; }

    /// <summary>Real time at which <see cref="LastLocalDeath"/> arrived.</summary>
    public float LastDeathTime { get; private set; }

    /// <summary>The rows shown now, newest first, as (killer, victim).</summary>
    public IEnumerable<(string Killer, string Victim)> Shown => _entries.AsEnumerable().Reverse()
        .Select(e => (Part<Text>(e.Row, AttackerName)?.Value ?? string.Empty, Part<Text>(e.Row, VictimName)?.Value ?? string.Empty));

    /// <summary>The row objects made so far, shown or pooled.</summary>
    public int Made => _made;

    protected override void OnCreate()
    {
        base.OnCreate();
        _owner = GetComponent<GameUIController>();
        rowPrefab?.SetActive(false);
    }

    public override void SetKillFeed(KillFeed feed)
    {
        if (feed is null)
            return;
        switch (feed.messageType)
        {
            case KillFeedMessageType.WeaponKillEvent:
                AddKill(feed);
                return;
            case KillFeedMessageType.TeamHighlightMessage:
                Notice(Localize(feed.Killer + " " + feed.Message));
                return;
            default:
                Notice(Localize(feed.Message));
                return;
        }
    }

    private void Notice(string text) => (_owner?.Hud ?? GetComponent<GameUIHud>())?.Notice(text);

    private void AddKill(KillFeed feed)
    {
        string local = vx_RelayNetwork.NickName;
        if (local.Length > 0 && feed.Killed == local)
        {
            LastLocalDeath = feed;
            LastDeathTime = Time.UnscaledTime;
            GetComponent<GameUIDeath>()?.SetHeadshot(feed.HeadShot);
        }
        if (content == null || rowPrefab == null)
            return;
        while (_entries.Count >= Math.Max(maximumVisible, 1))
            Release(0);
        SceneObject row = _pool.Count > 0 ? _pool.Pop() : Make();
        row.SetActive(true);
        Fill(row, feed, local);
        row.Transform.SetAsFirstSibling();
        float seconds = feed.TimeToShow > 0f ? feed.TimeToShow : lifetime;
        _entries.Add(new Entry(row, Time.UnscaledTime + seconds));
    }

    private SceneObject Make()
    {
        SceneObject row = SceneObject.Instantiate(rowPrefab!, content!.Transform);
        row.Name = "Row";
        _made++;
        return row;
    }

    private static void Fill(SceneObject row, KillFeed feed, string local)
    {
        if (Part<Text>(row, AttackerName) is { } attacker)
        {
            attacker.SupportRichText = false;
            attacker.Color = TeamColour(feed.KillerTeam);
            LineFit.WritePlain(attacker, feed.Killer);
        }
        if (Part<Text>(row, VictimName) is { } victim)
        {
            victim.SupportRichText = false;
            victim.Color = feed.KillerTeam == Team.Team1 ? GameUIHud.Team2Color : GameUIHud.Team1Color;
            LineFit.WritePlain(victim, feed.Killed);
        }
        Show(row, HeadshotIcon, feed.HeadShot);
        Show(row, LocalPlayerHighlight, local.Length > 0 && (feed.Killer == local || feed.Killed == local));
        Sprite? icon = WeaponIcons.For(feed.GunID);
        if (Part<Image>(row, WeaponIcon) is { } image)
        {
            image.Sprite = icon;
            image.PreserveAspect = true;
            image.Color = icon != null ? Color.White : MissingIcon;
        }
        // Without a picture the weapon is named in its place: a kill line always tells what killed.
        if (Part<Text>(row, WeaponLabel) is { } label)
        {
            label.SceneObject.SetActive(icon == null);
            label.SupportRichText = false;
            LineFit.WritePlain(label, icon == null ? WeaponName(feed.GunID) : string.Empty);
        }
    }

    /// <summary>A team's colour in the feed and the death panel: the two teams their own, anyone else (a free-for-all
    /// killer, nobody) grey.</summary>
    public static Color TeamColour(Team team) => team switch
    {
        Team.Team1 => GameUIHud.Team1Color,
        Team.Team2 => GameUIHud.Team2Color,
        _ => GameUIHud.OtherTeamColor,
    };

    private static string WeaponName(int gunId) =>
        vx_GameData.Instance?.AllWeapons is { } weapons && gunId >= 0 && gunId < weapons.Count ? weapons[gunId].Name : string.Empty;

    private static void Show(SceneObject row, string part, bool visible)
    {
        if (UiPath.TryFind(row.Transform, part, out Transform node) && node.SceneObject.ActiveSelf != visible)
            node.SceneObject.SetActive(visible);
    }

    private static T? Part<T>(SceneObject row, string path) where T : Component =>
        UiPath.TryFind(row.Transform, path, out Transform node) ? node.SceneObject.GetComponent<T>() : null;

    protected internal override void OnUpdate()
    {
        float now = Time.UnscaledTime;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Expires <= now)
                Release(i);
        }
    }

    private void Release(int index)
    {
        SceneObject row = _entries[index].Row;
        _entries.RemoveAt(index);
        if (!row.IsAlive())
            return;
        row.SetActive(false);
        _pool.Push(row);
    }

    /// <summary>
    /// A framework line with its English texts replaced by the player's language: the joins, the leave, the suicide,
    /// the fall, the kill and head-shot scores, the team join and the kill assist. The text around them (names, team
    /// names) stays as it came.
    /// </summary>
    public static string Localize(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        foreach ((string english, string key) in Texts)
        {
            if (text.Contains(english, StringComparison.Ordinal))
                text = text.Replace(english, MenuLocalization.Text(key, english), StringComparison.Ordinal);
        }
        string joinIn = vx_GameTexts.JoinIn;
        if (text.Contains(joinIn, StringComparison.Ordinal))
        {
            string joined = MenuLocalization.Text("joined.team", joinIn.Trim()) + " ";
            // Some senders put a second space after the team-join text; the line keeps one.
            text = text.Replace(joinIn + " ", joined, StringComparison.Ordinal).Replace(joinIn, joined, StringComparison.Ordinal);
        }
        return text;
    }

    private static readonly (string English, string Key)[] Texts =
    [
        (vx_GameTexts.JoinedInMatch, "joined.match"),
        (vx_GameTexts.LeftOfMatch, "left.match"),
        (vx_GameTexts.CommittedSuicide, "suicide"),
        (vx_GameTexts.DeathByFall, "death.fall"),
        (vx_GameTexts.KilledEnemy, "killed.enemy"),
        (vx_GameTexts.HeatShotBonus, "headshot.bonus"),
        (vx_GameTexts.KillAssist, "kill.assist"),
    ];

    private readonly record struct Entry(SceneObject Row, float Expires);
}
