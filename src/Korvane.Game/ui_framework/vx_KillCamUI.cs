using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

/// <summary>
/// The framework's kill-cam card over the death view: who the camera follows (the killer, then whoever it moves on
/// to), his health and the weapon he killed with, and the seconds left to the respawn. Names came from peers: they go
/// into the labels escaped and show exactly as written.
/// </summary>
public class vx_KillCamUI : vx_KillCamUIBase
{
    public SceneObject? content;
    public Text? KillerNameText;
    public Text? KillerHealthText;
    public Text? GunNameText;
    public Text? respawnCountdown;
    public Text? KillCamSpectatingText;
    public Image? GunImage;
    public Image? levelIcon;

    private int _shownSeconds = -1;

    /// <summary>Builds the card, hidden, under the canvas: a panel at the bottom centre with the name, health and
    /// weapon, the countdown above it, and the followed name at the top.</summary>
    public static vx_KillCamUI Build(Transform canvas)
    {
        RectTransform root = UiBuilder.Child(canvas, "KillCam").Stretch();
        var card = root.SceneObject.AddComponent<vx_KillCamUI>();
        RectTransform content = UiBuilder.Child(root.Transform, "Content").Stretch();
        card.content = content.SceneObject;
        Transform c = content.Transform;
        card.KillCamSpectatingText = HudParts.Label(c, "Spectating", new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(600f, 52f), 22,
            TextAnchor.MiddleCenter);
        card.respawnCountdown = HudParts.Label(c, "RespawnIn", new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(600f, 34f), 24,
            TextAnchor.MiddleCenter, bold: true);
        Image panel = HudParts.Box(c, "Card", new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(520f, 96f), ScreenParts.Panel);
        Transform p = panel.Transform;
        card.levelIcon = HudParts.Box(p, "Level", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(40f, 40f), Color.White);
        card.KillerNameText = HudParts.Label(p, "Killer", new Vector2(0f, 1f), new Vector2(20f, -14f), new Vector2(300f, 34f), 26,
            TextAnchor.MiddleLeft, bold: true);
        card.KillerHealthText = HudParts.Label(p, "Health", new Vector2(0f, 0f), new Vector2(20f, 14f), new Vector2(300f, 24f), 16,
            TextAnchor.MiddleLeft);
        card.GunImage = HudParts.Box(p, "GunIcon", new Vector2(1f, 1f), new Vector2(-20f, -12f), new Vector2(160f, 40f), Color.White);
        card.GunImage.PreserveAspect = true;
        card.GunNameText = HudParts.Label(p, "Gun", new Vector2(1f, 0f), new Vector2(-20f, 14f), new Vector2(180f, 24f), 16,
            TextAnchor.MiddleRight);
        content.SceneObject.SetActive(false);
        return card;
    }

    public override void Show(vx_KillCamBase.KillCamInfo info)
    {
        string name = (string.IsNullOrEmpty(info.TargetName) ? info.Target?.SceneObject.Name ?? string.Empty : info.TargetName)
            .Replace("(die)", string.Empty, StringComparison.Ordinal);
        content?.SetActive(true);
        string shown = RichText.Escape(name);
        Write(KillerNameText, shown);
        Write(KillCamSpectatingText, string.Format(CultureInfo.InvariantCulture, "<size=8>{0}:</size>\n{1}",
            vx_GameTexts.Spectating.Localized(26).ToUpperInvariant(), shown));
        if (info.IsTargetChangeOnly)
            return;
        var weapons = vx_GameData.Instance?.AllWeapons;
        vx_GunInfo? gun = weapons is not null && info.GunID >= 0 && info.GunID < weapons.Count ? weapons[info.GunID] : null;
        Sprite? icon = gun is null ? null : WeaponIcons.For(info.GunID);
        if (GunImage != null)
        {
            GunImage.Sprite = icon;
            GunImage.SceneObject.SetActive(icon != null);
        }
        Write(GunNameText, gun is null ? string.Empty : RichText.Escape(gun.Name.ToUpperInvariant()));
        levelIcon?.SceneObject.SetActive(false);
        StopAllRoutines();
        // A spectator following a soldier has no respawn to wait for.
        bool spectating = vx_KillCamBase.Instance is vx_KillCam { isSpectating: true };
        if (!spectating && vx_VEKT.RoomGameMode.CurrentGameModeData is not { onPlayerDie: GameModeSettings.PlayerDieRule.SpawnAfterRoundFinish })
        {
            respawnCountdown?.SceneObject.SetActive(true);
            _shownSeconds = -1;
            StartRoutine(RespawnCountdown());
        }
        else
        {
            respawnCountdown?.SceneObject.SetActive(false);
        }
        int? health = vx_GameManager.Instance?.FindActor(name)?.Actor?.GetComponentInChildren<vx_PlayerHealthManagerBase>(includeInactive: true)?.GetHealth();
        Write(KillerHealthText, health is { } h ? string.Format(CultureInfo.InvariantCulture, "HEALTH: {0}", h) : string.Empty);
    }

    public override void Hide()
    {
        StopAllRoutines();
        content?.SetActive(false);
    }

    /// <summary>The seconds left to the respawn, shown whole; the label is written only when the number changes.</summary>
    private IEnumerator RespawnCountdown()
    {
        float total = vx_GameData.CoreSettings.PlayerRespawnTime;
        float d = 0f;
        while (d < 1f)
        {
            d = total > 0f ? d + Time.DeltaTime / total : 1f;
            SetSeconds(Math.Max(0, (int)MathF.Floor(total * (1f - Math.Min(d, 1f)))));
            yield return null;
        }
    }

    private void SetSeconds(int seconds)
    {
        if (seconds == _shownSeconds)
            return;
        _shownSeconds = seconds;
        Write(respawnCountdown, string.Format(CultureInfo.InvariantCulture, vx_GameTexts.RespawnIn.Localized(38), seconds));
    }

    private static void Write(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
