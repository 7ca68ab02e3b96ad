using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal.Structures;
using VEKT.Mobile;

/// <summary>
/// One row of the framework's kill-feed list: the killer in his team's colour, the weapon (its name or its icon, by
/// the core setting), a head-shot mark and the victim in the other team's colour; or one highlighted name and a text;
/// or a text. Names and texts came from peers: they go into the labels escaped, so they show exactly as written. The
/// row fades out 10 seconds after it was filled.
/// </summary>
public class vx_KillFeedUIBinding : vx_KillFeedUIBindingBase
{
    /// <summary>Seconds a row stays fully visible.</summary>
    public const float ShowTime = 10f;

    public Text? KillerText;
    public Text? KilledText;
    public Text? WeaponText;
    public Image? WeaponIconImg;
    public Image? KillTypeImage;
    public SceneObject? localIndicator;

    private CanvasGroup? _alpha;

    /// <summary>The row's canvas group, added on first use.</summary>
    public CanvasGroup Alpha => _alpha ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public override void Init(KillFeed feed)
    {
        StopAllRoutines();
        foreach (Graphic part in GetComponentsInChildren<Graphic>(includeInactive: true))
            part.SceneObject.SetActive(true);
        localIndicator?.SetActive(false);
        Alpha.Alpha = 1f;
        switch (feed.messageType)
        {
            case KillFeedMessageType.WeaponKillEvent:
                FillKill(feed);
                break;
            case KillFeedMessageType.TeamHighlightMessage:
                ShowOnlyKillerText(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color> {2}",
                    feed.KillerTeam.GetTeamColor(0f).ToHex(includeAlpha: false), RichText.Escape(feed.Killer), RichText.Escape(feed.Message)));
                break;
            default:
                ShowOnlyKillerText(RichText.Escape(feed.Message));
                break;
        }
        SceneObject.SetActive(true);
        StartRoutine(Hide(ShowTime));
    }

    private void FillKill(KillFeed feed)
    {
        SetKillerWidth(KillerShare);
        if (KillerText != null)
        {
            KillerText.Value = RichText.Escape(feed.Killer);
            KillerText.Color = feed.KillerTeam.GetTeamColor(0f);
        }
        if (KilledText != null)
        {
            KilledText.Value = RichText.Escape(feed.Killed);
            KilledText.Color = VictimTeam(feed.KillerTeam).GetTeamColor(0f);
        }
        string local = vx_RelayNetwork.NickName;
        localIndicator?.SetActive(local.Length > 0 && (feed.Killed == local || feed.Killer == local));
        if (vx_GameData.CoreSettings.killFeedWeaponShowMode == vx_GameCoreSettings.KillFeedWeaponShowMode.WeaponName)
        {
            WeaponIconImg?.SceneObject.SetActive(false);
            if (WeaponText != null)
                WeaponText.Value = RichText.Escape(feed.Message);
        }
        else
        {
            WeaponText?.SceneObject.SetActive(false);
            if (WeaponIconImg != null)
            {
                Sprite? icon = WeaponIcon(feed);
                WeaponIconImg.Sprite = icon;
                WeaponIconImg.SceneObject.SetActive(icon != null);
            }
        }
        KillTypeImage?.SceneObject.SetActive(feed.HeadShot);
    }

    private static Sprite? WeaponIcon(KillFeed feed)
    {
        if (feed.GunID >= 0)
            return WeaponIcons.For(feed.GunID);
        if (vx_KillFeedBase.Instance is not { } killFeed)
            return null;
        int named = killFeed.GetCustomIconIndex(feed.Message);
        return killFeed.GetCustomIconByIndex(named >= 0 ? named : -(feed.GunID + 1))?.Icon;
    }

    /// <summary>The other team of a team mode; the killer's own team without teams or without a team.</summary>
    private static Team VictimTeam(Team killerTeam) => killerTeam switch
    {
        Team.Team1 when !vx_VEKT.RoomGameMode.IsOneTeamMode => Team.Team2,
        Team.Team2 when !vx_VEKT.RoomGameMode.IsOneTeamMode => Team.Team1,
        _ => killerTeam,
    };

    /// <summary>The share of the row the killer's name takes on a kill line; a text line takes it all.</summary>
    public const float KillerShare = 0.38f;

    private void SetKillerWidth(float share)
    {
        if (KillerText?.SceneObject.GetComponent<RectTransform>() is { } rect && GetComponent<RectTransform>() is { } row)
            rect.SizeDelta = new System.Numerics.Vector2(row.SizeDelta.X * share, rect.SizeDelta.Y);
    }

    private void ShowOnlyKillerText(string markup)
    {
        SetKillerWidth(1f);
        KilledText?.SceneObject.SetActive(false);
        WeaponText?.SceneObject.SetActive(false);
        WeaponIconImg?.SceneObject.SetActive(false);
        KillTypeImage?.SceneObject.SetActive(false);
        if (KillerText != null)
        {
            KillerText.Value = markup;
            KillerText.Color = Color.White;
        }
    }

    private IEnumerator Hide(float time)
    {
        yield return new WaitSeconds(time);
        while (Alpha.Alpha > 0f)
        {
            Alpha.Alpha -= Time.DeltaTime;
            yield return null;
        }
        SceneObject.SetActive(false);
    }
}
