using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>
/// The operators' lobby window: the main window shows each team's box with its operator; the list window shows the
/// tiles of one team's operators, the count of those unlocked, and in its header the operator chosen (or pointed at).
/// A choice is stored for the team at once. Windows change behind a short fade to black and back.
/// </summary>
public class vx_PlayerSelectorLobby : vx_Behaviour
{
    /// <summary>The fade's rate, alpha per second, each way.</summary>
    public const float FadeSpeed = 5f;

    public const int MainWindow = 0;
    public const int OperatorsWindow = 1;

    /// <summary>Team1's box, then Team2's.</summary>
    public vx_PSTeamUI?[] TeamsUI = new vx_PSTeamUI?[2];
    public SceneObject?[] Windows = new SceneObject?[2];
    public vx_PSOperatorUI? OperatorUIPrefab;
    public Transform? OperatorsListPanel;
    public Text? TeamNameSelectorText;
    public Text? OperatorSelectorText;
    public Text? operatorsCountText;
    public Image? OperatorSelectorImg;
    public CanvasGroup? FadeAlpha;
    public List<vx_PSOperatorUI> cacheOperatorsUI = new();
    public vx_PlayerSelectorInfo? Team1PlayerInfo;
    public vx_PlayerSelectorInfo? Team2PlayerInfo;
    public Action? onShowMain;

    private Team _listedTeam = Team.Team1;
    private Routine? _fade;

    /// <summary>The scene's lobby window.</summary>
    public static vx_PlayerSelectorLobby? Instance => SceneInstance<vx_PlayerSelectorLobby>.Get(includeInactive: true);

    /// <summary>The team whose operators the list window shows.</summary>
    public Team ListedTeam => _listedTeam;

    /// <summary>Whether a window change is under way.</summary>
    public bool IsFading => _fade != null;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (vx_PlayerSelector.InMatch)
            Log.Warning("Player Selector is setup for InMatch mode but InLobby mode is being use too, you should remove the InLobby integration.");
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        OperatorUIPrefab?.SceneObject.SetActive(false);
        if (vx_PlayerSelectorData.Instance is not { } data)
            return;
        Team1PlayerInfo = data.GetSelectedPlayerFromTeam(Team.Team1);
        Team2PlayerInfo = data.GetSelectedPlayerFromTeam(Team.Team2);
        RefreshTeam(Team.Team1);
        RefreshTeam(Team.Team2);
    }

    /// <summary>Fades to the list of the team's operators.</summary>
    public void ShowUpOperators(Team team)
    {
        _listedTeam = team;
        FadeTo(OperatorsWindow, null);
    }

    /// <summary>Fades back to the main window, then raises <see cref="onShowMain"/>.</summary>
    public void ShowMain() => FadeTo(MainWindow, () => onShowMain?.Invoke());

    /// <summary>Stores the operator as its team's, shows it in the header and in its team's box.</summary>
    public void SelectOperator(vx_PlayerSelectorInfo info)
    {
        vx_PlayerSelectorData.Instance?.SetTeamOperator(info.ID, info.team);
        ShowInHeader(info);
        if (info.team == Team.Team2)
            Team2PlayerInfo = info;
        else
            Team1PlayerInfo = info;
        RefreshTeam(info.team);
    }

    /// <summary>Makes the team the favourite; every other box offers its favourite button.</summary>
    public void SetTeamFav(int teamID)
    {
        vx_PlayerSelectorData.Instance?.SetFavoriteTeam((Team)teamID);
        foreach (vx_PSTeamUI? box in TeamsUI)
            box?.ShowFavourite(box.UITeam == (Team)teamID);
    }

    /// <summary>The header names and pictures an operator.</summary>
    public void ShowInHeader(vx_PlayerSelectorInfo info)
    {
        if (OperatorSelectorText != null)
            OperatorSelectorText.Value = RichText.Escape(info.Name.ToUpperInvariant());
        if (OperatorSelectorImg != null)
        {
            OperatorSelectorImg.Sprite = info.IconSprite;
            OperatorSelectorImg.Color = info.CardColor;
        }
    }

    /// <summary>The header goes back to the listed team's stored operator.</summary>
    public void ShowStoredInHeader()
    {
        if ((_listedTeam == Team.Team2 ? Team2PlayerInfo : Team1PlayerInfo) is { } stored)
            ShowInHeader(stored);
    }

    private void RefreshTeam(Team team)
    {
        vx_PlayerSelectorInfo? info = team == Team.Team2 ? Team2PlayerInfo : Team1PlayerInfo;
        vx_PSTeamUI? box = TeamsUI[team == Team.Team2 ? 1 : 0];
        if (info != null && box != null)
            box.Set(info, team);
    }

    private void BuildList()
    {
        foreach (vx_PSOperatorUI tile in cacheOperatorsUI)
        {
            if (tile.IsAlive())
                Destroy(tile.SceneObject);
        }
        cacheOperatorsUI.Clear();
        if (vx_PlayerSelectorData.Instance is not { } data || OperatorUIPrefab == null || OperatorsListPanel == null)
            return;
        List<vx_PlayerSelectorInfo> operators = data.GetPlayerList(_listedTeam);
        int unblocked = 0;
        foreach (vx_PlayerSelectorInfo info in operators)
        {
            if (info.Unlockability.UnlockMethod == UnlockabilityMethod.Hidden)
                continue;
            SceneObject copy = SceneObject.Instantiate(OperatorUIPrefab.SceneObject, OperatorsListPanel);
            copy.SetActive(true);
            var tile = copy.GetComponent<vx_PSOperatorUI>()!;
            tile.Set(info, this);
            cacheOperatorsUI.Add(tile);
            if (!tile.isBlocked)
                unblocked++;
        }
        if (operatorsCountText != null)
            operatorsCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", unblocked, operators.Count);
        if (TeamNameSelectorText != null)
            TeamNameSelectorText.Value = RichText.Escape(_listedTeam.GetTeamName().ToUpperInvariant());
        ShowStoredInHeader();
    }

    private void FadeTo(int window, Action? after)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(Fade(window, after));
    }

    private IEnumerator Fade(int window, Action? after)
    {
        if (FadeAlpha != null)
        {
            while (FadeAlpha.Alpha < 1f)
            {
                FadeAlpha.Alpha += Time.DeltaTime * FadeSpeed;
                yield return null;
            }
        }
        foreach (SceneObject? each in Windows)
            each?.SetActive(false);
        if (window == OperatorsWindow)
            BuildList();
        if (window >= 0 && window < Windows.Length)
            Windows[window]?.SetActive(true);
        if (FadeAlpha != null)
        {
            while (FadeAlpha.Alpha > 0f)
            {
                FadeAlpha.Alpha -= Time.DeltaTime * FadeSpeed;
                yield return null;
            }
        }
        _fade = null;
        after?.Invoke();
    }
}
