using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay.Values;
using VEKT.Mobile;

/// <summary>
/// A kill-cam card that also shows the killer's emblem and calling card: a player's from the ids the killer
/// published under "cardID" ("emblem&amp;card"), a bot's from its name. The panel publishes the local player's own
/// pair when created and again whenever the room's properties are reset. A pair that is not two integers is a
/// peer's mistake or forgery: it is left out with a warning, never parsed into a crash.
/// </summary>
public class vx_KillCamUIPro : vx_KillCamUIBase
{
    public const string CardProperty = vx_PlayerHealthManager.CardProperty;

    public SceneObject? content;
    public vx_EmblemRenderBase? avatarRender;
    public vx_CallingCardRenderBase? callingCardRender;
    public Text? KillerNameText;
    public Text? GunNameText;
    public Text? respawnCountdown;
    public Text? levelNumberText;
    public Image? GunImage;
    public Image? levelIcon;

    private Action? _reset;

    protected override void OnCreate()
    {
        base.OnCreate();
        Publish();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _reset ??= Publish;
        vx_EventHandler.onRoomPropertiesReset += _reset;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onRoomPropertiesReset -= _reset;
        base.OnDisabled();
    }

    /// <summary>The local player's equipped emblem and card ids, as the others read them.</summary>
    public static string CardPair()
    {
        int emblem = vx_EmblemsDataBase.GetUserEmblem()?.GetID() ?? 0;
        int card = vx_EmblemsDataBase.GetUserCallingCard()?.GetID() ?? 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}&{1}", emblem, card);
    }

    /// <summary>The two ids of a published pair; false for anything else.</summary>
    public static bool TryReadPair(object? value, out int emblem, out int card)
    {
        emblem = card = 0;
        if (value is not string text)
            return false;
        int split = text.IndexOf('&', StringComparison.Ordinal);
        return split > 0
            && int.TryParse(text.AsSpan(0, split), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out emblem)
            && int.TryParse(text.AsSpan(split + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out card);
    }

    public override void Show(vx_KillCamBase.KillCamInfo info)
    {
        string name = (string.IsNullOrEmpty(info.TargetName) ? info.Target?.SceneObject.Name ?? string.Empty : info.TargetName)
            .Replace("(die)", string.Empty, StringComparison.Ordinal);
        content?.SetActive(true);
        List<vx_GunInfo>? weapons = vx_GameData.Instance?.AllWeapons;
        vx_GunInfo? gun = weapons is not null && info.GunID >= 0 && info.GunID < weapons.Count ? weapons[info.GunID] : null;
        if (GunImage is not null)
            GunImage.Sprite = gun is null ? null : WeaponIcons.For(info.GunID);
        if (GunNameText is not null)
            GunNameText.Value = RichText.Escape(gun?.Name.ToUpperInvariant() ?? string.Empty);
        if (KillerNameText is not null)
            KillerNameText.Value = RichText.Escape(name);
        levelIcon?.SceneObject.SetActive(false);
        StopAllRoutines();
        StartRoutine(RespawnCountdown());
        if (vx_GameManager.Instance?.FindActor(name) is not { } actor)
        {
            Log.Warning("Couldn't found the player " + name + ".");
            return;
        }
        if (!actor.isRealPlayer)
        {
            avatarRender?.Render(vx_EmblemsDataBase.GetBotEmblem(name));
            callingCardRender?.Render(vx_EmblemsDataBase.GetBotCallingCard(name));
            return;
        }
        object? pair = info.GetProperty(CardProperty);
        if (pair is null)
        {
            Log.Warning("Player card id data has not been sync yet.");
            return;
        }
        if (!TryReadPair(pair, out int emblem, out int card))
        {
            Log.Warning($"The card ids of {name} are not two numbers joined by '&'; they were ignored.");
            return;
        }
        avatarRender?.Render(vx_EmblemsDataBase.GetEmblem(emblem));
        callingCardRender?.Render(vx_EmblemsDataBase.GetCallingCard(card));
    }

    public override void Hide() => content?.SetActive(false);

    private void Publish()
    {
        if (vx_EmblemsDataBase.Instance is null || vx_RelayNetwork.LocalPlayer is not { } local)
            return;
        local.SetProperties(new PropertyTable { [CardProperty] = CardPair() });
    }

    private IEnumerator RespawnCountdown()
    {
        float total = vx_GameData.CoreSettings.PlayerRespawnTime;
        float d = 0f;
        int shown = -1;
        while (d < 1f)
        {
            d = total > 0f ? d + Time.DeltaTime / total : 1f;
            int seconds = Math.Max(0, (int)(total * (1f - d)));
            // The label is written when the number changes, not every frame.
            if (respawnCountdown is not null && seconds != shown)
                respawnCountdown.Value = string.Format(CultureInfo.InvariantCulture, "RESPAWN IN: {0}", seconds);
            shown = seconds;
            yield return null;
        }
    }
}
