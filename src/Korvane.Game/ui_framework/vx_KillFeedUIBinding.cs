using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal.Structures;
using VEKT.Mobile;

/// <summary>
/// One row of the framework's kill-feed list: the killer in his team's colour, the weapon (its name or its icon, by
/// the core setting), a head-shot mark and the victim in the other team's colour; or one highlighted name and a text;
/// or a text. Names and texts came from peers: they go into the labels escaped, so they show exactly as written, and
/// cut with "..." where they would run past their place in the row. The row fades out 10 seconds after it was filled.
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
                string hex = feed.KillerTeam.GetTeamColor(0f).ToHex(includeAlpha: false);
                ShowOnlyKillerText(feed.Killer, feed.Message,
                    (name, message) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color> {2}", hex, name, message));
                break;
            default:
                ShowOnlyKillerText(feed.Message, string.Empty, static (message, _) => message);
                break;
        }
        SceneObject.SetActive(true);
        StartRoutine(Hide(ShowTime));
    }

    private void FillKill(KillFeed feed)
    {
        if (KillerText != null)
        {
            KillerText.Value = RichText.Escape(feed.Killer);
            KillerText.Color = feed.KillerTeam.GetTeamColor(0f);
            KillerText.Alignment = TextAnchor.MiddleLeft;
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
            Sprite? icon = WeaponIconImg != null ? WeaponIcon(feed) : null;
            if (WeaponIconImg != null)
            {
                WeaponIconImg.Sprite = icon;
                WeaponIconImg.SceneObject.SetActive(icon != null);
            }
            // A weapon without a picture is named instead: a kill line always tells what killed.
            if (WeaponText != null)
            {
                WeaponText.SceneObject.SetActive(icon == null);
                if (icon == null)
                    WeaponText.Value = RichText.Escape(WeaponName(feed));
            }
        }
        KillTypeImage?.SceneObject.SetActive(feed.HeadShot);
        PackKillLine(feed);
    }

    /// <summary>Lays the kill line out from the row's right edge: victim, head-shot mark, weapon, killer, each as wide
    /// as it needs. When the names do not fit the row, the longer one gives way first and both are cut to their share.</summary>
    private void PackKillLine(KillFeed feed)
    {
        if (GetComponent<RectTransform>() is not { } row)
            return;
        float weapon = Width(WeaponText) + Width(WeaponIconImg);
        float head = Width(KillTypeImage);
        int parts = 2 + (weapon > 0f ? 1 : 0) + (head > 0f ? 1 : 0);
        float room = Math.Max(0f, row.SizeDelta.X - weapon - head - (parts - 1) * Gap);
        float killer = KillerText?.GetPreferredWidth() ?? 0f;
        float killed = KilledText?.GetPreferredWidth() ?? 0f;
        if (killer + killed > room)
        {
            float half = room / 2f;
            (killer, killed) = killer < half ? (killer, room - killer) : killed < half ? (room - killed, killed) : (half, half);
        }
        float x = row.SizeDelta.X;
        x = Put(KilledText, x, killed, feed.Killed);
        x = Put(KillTypeImage, x, head, null);
        x = Put(WeaponText, x, Width(WeaponText), null);
        x = Put(WeaponIconImg, x, Width(WeaponIconImg), null);
        Put(KillerText, x, killer, feed.Killer);
    }

    /// <summary>The width a visible part takes: a label its text's, a picture its own.</summary>
    private static float Width(Graphic? part) => part is not { } p || !p.SceneObject.ActiveSelf ? 0f
        : p is Text text ? text.GetPreferredWidth() : p.RectTransform.SizeDelta.X;

    /// <summary>Places a visible part so that it ends at <paramref name="right"/>, cutting a label's peer text to the
    /// width; returns where the next part to the left ends.</summary>
    private float Put(Graphic? part, float right, float width, string? peerText)
    {
        if (part is not { } p || !p.SceneObject.ActiveSelf || width <= 0f)
            return right;
        RectTransform rect = p.RectTransform;
        rect.AnchoredPosition = new System.Numerics.Vector2(right - width, 0f);
        rect.SizeDelta = new System.Numerics.Vector2(width, rect.SizeDelta.Y);
        if (peerText != null && p is Text label && label.GetPreferredWidth() > width)
            LineFit.Write(label, peerText);
        return right - width - Gap;
    }

    /// <summary>The weapon table's name of the kill's weapon; for a weapon outside the table the line's own text.</summary>
    private static string WeaponName(KillFeed feed)
    {
        List<vx_GunInfo>? weapons = vx_GameData.Instance?.AllWeapons;
        return weapons is not null && feed.GunID >= 0 && feed.GunID < weapons.Count ? weapons[feed.GunID].Name : feed.Message;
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

    /// <summary>Space between the parts of a kill line.</summary>
    public const float Gap = 6f;

    private void ShowOnlyKillerText(string first, string second, Func<string, string, string> compose)
    {
        if (KillerText != null && GetComponent<RectTransform>() is { } row)
        {
            KillerText.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
            KillerText.RectTransform.SizeDelta = new System.Numerics.Vector2(row.SizeDelta.X, KillerText.RectTransform.SizeDelta.Y);
        }
        KilledText?.SceneObject.SetActive(false);
        WeaponText?.SceneObject.SetActive(false);
        WeaponIconImg?.SceneObject.SetActive(false);
        KillTypeImage?.SceneObject.SetActive(false);
        if (KillerText != null)
        {
            LineFit.Write(KillerText, first, second, compose);
            KillerText.Color = Color.White;
            // Flush with the kill lines' right edge: the feed reads down one edge whatever each line says.
            KillerText.Alignment = TextAnchor.MiddleRight;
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
