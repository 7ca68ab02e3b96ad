using System.Globalization;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Services;
using VEKT.Mobile;

namespace Korvane.GameUI;

/// <summary>
/// The death panel: who killed the local player (or whom the kill cam follows), his health, avatar and calling card,
/// the weapon, a head-shot mark, and the seconds to the respawn where the mode respawns after a delay. It opens from
/// the kill-cam record the player's death step filters (and again from the kill cam itself); a second call for the
/// same death, or one that only changes the followed player, keeps the respawn time. The killer is found by actor
/// number where the record has one, so two players of one name are told apart; the name is peer text and shows as
/// written.
/// </summary>
public class GameUIDeath : vx_KillCamUIBase
{
    public const string Panel = GameUIController.DeathPanel;
    public const string Content = Panel + "/DeathContent";

    /// <summary>The kill-cam property naming the killer's weapon skin.</summary>
    public const string SkinProperty = "kv.weaponSkinName";

    /// <summary>Seconds within which a kill line of the local player's death marks the panel's head shot.</summary>
    public const float HeadshotWindow = 1f;

    public const int FilterPriority = 10;

    public Text? killerName;
    public Text? health;
    public Text? weaponName;
    public Text? countdown;
    public Graphic? avatar;
    public Image? healthBar;
    public Graphic? callingCard;
    public Image? weaponIcon;
    public Image? weaponPreview;

    /// <summary>The weapon's name in the icon's place, shown while the weapon has no picture.</summary>
    public Text? weaponLabel;

    public SceneObject? headshot;

    private GameUIController? _owner;
    private Func<object?, object?>? _prepare;
    private float _respawnAt;
    private int _shownSeconds = -1;

    /// <summary>Real time at which the local player respawns, as the countdown counts it.</summary>
    public float RespawnAt => _respawnAt;

    protected override void OnCreate()
    {
        base.OnCreate();
        _owner = GetComponent<GameUIController>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _prepare ??= Prepare;
        vx_Hook.AddFilter(vx_Hook.Filter_KillCamInfo, _prepare, FilterPriority);
    }

    protected override void OnDisabled()
    {
        if (_prepare != null)
            vx_Hook.RemoveFilter(vx_Hook.Filter_KillCamInfo, _prepare, FilterPriority);
        base.OnDisabled();
    }

    /// <summary>The death step's filter: shows the panel for a kill-cam record and hands the value on unchanged.</summary>
    public object? Prepare(object? data)
    {
        if (data is vx_KillCamBase.KillCamInfo info)
            Show(info);
        return data;
    }

    public override void Show(vx_KillCamBase.KillCamInfo info)
    {
        if (_owner is not { } owner || owner.IsFinished)
            return;
        GameUIView view = owner.View;
        bool wasShowing = view.IsVisible(Panel) && view.IsVisible(Content);
        view.Visible(Panel, true);
        view.Visible(Content, true);
        view.Visible("HUDCanvas/PlayerInfo", false);
        string name = info.TargetName ?? string.Empty;
        if (killerName != null)
        {
            killerName.SupportRichText = false;
            killerName.Value = name;
        }
        VEKTPlayer? actor = FindKiller(info.TargetActorNumber, name);
        ShowHealth(actor);
        ShowCosmetics(actor, name);
        ShowWeapon(info);
        SetHeadshot(GetComponent<GameUIKillFeed>() is { LastLocalDeath: { } death } feed && death.Killer == name
            && Time.UnscaledTime - feed.LastDeathTime < HeadshotWindow && death.HeadShot);
        if (!wasShowing && !info.IsTargetChangeOnly)
        {
            _respawnAt = Time.UnscaledTime + vx_GameData.CoreSettings.PlayerRespawnTime;
            _shownSeconds = -1;
        }
        bool counts = GameUIController.HasGameplay
            && vx_VEKT.RoomGameMode.CurrentGameModeData is { onPlayerDie: GameModeSettings.PlayerDieRule.SpawnAfterDelay };
        countdown?.SceneObject.SetActive(counts);
        WriteCountdown();
    }

    public override void Hide()
    {
        if (_owner?.View.Root is not null)
            _owner.View.Visible(Panel, false);
    }

    public void SetHeadshot(bool value)
    {
        if (headshot.IsAlive() && headshot!.ActiveSelf != value)
            headshot.SetActive(value);
    }

    protected internal override void OnUpdate()
    {
        if (countdown != null && countdown.SceneObject.ActiveInHierarchy)
            WriteCountdown();
    }

    /// <summary>Rewrites the countdown only when its whole second changes, so a running panel builds no text per frame.</summary>
    private void WriteCountdown()
    {
        if (countdown == null)
            return;
        int seconds = (int)Math.Max(0d, Math.Ceiling(_respawnAt - Time.UnscaledTime));
        if (seconds == _shownSeconds)
            return;
        _shownSeconds = seconds;
        countdown.Value = MenuLocalization.Text("respawn.in", "Respawn in") + " " + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The killer's actor record: the real player with that actor number when the record names one, else the
    /// actor of that name.</summary>
    private static VEKTPlayer? FindKiller(int actorNumber, string name)
    {
        if (vx_GameManager.Instance is not { } manager)
            return null;
        if (actorNumber > 0)
        {
            foreach (VEKTPlayer actor in manager.OthersActorsInScene)
            {
                if (actor.isRealPlayer && actor.ActorNumber == actorNumber)
                    return actor;
            }
            if (manager.LocalActor is { isRealPlayer: true } local && local.ActorNumber == actorNumber)
                return local;
        }
        return manager.FindActor(name);
    }

    private void ShowHealth(VEKTPlayer? actor)
    {
        Color colour = actor is null ? GameUIHud.OtherTeamColor : GameUIKillFeed.TeamColour(actor.Team);
        vx_PlayerHealthManagerBase? manager = actor?.Actor.IsAlive() == true
            ? actor.Actor!.GetComponentInChildren<vx_PlayerHealthManagerBase>(includeInactive: true)
            : null;
        if (health != null)
        {
            string label = MenuLocalization.Text("health", "Health");
            health.Value = manager is null ? GameUIHud.Dash : label + " " + manager.GetHealth().ToString(CultureInfo.InvariantCulture);
            health.Color = colour;
        }
        if (healthBar != null)
        {
            healthBar.FillAmount = manager is null ? 0f : GameMath.Clamp01(manager.GetHealth() / (float)Math.Max(manager.GetMaxHealth(), 1));
            healthBar.Color = colour;
        }
    }

    private void ShowCosmetics(VEKTPlayer? actor, string name)
    {
        MainMenuConfiguration? config = KorvaneRuntime.Instance?.Config;
        if (config?.avatars is { } avatars)
        {
            RelayPlayer? player = actor is null ? RoomPlayer(name) : actor.isRealPlayer ? actor.GetNetworkPlayer() ?? RoomPlayer(name) : null;
            AvatarPortrait.Bind(avatar, player is not null ? avatars.Player(player) : avatars.Bot(name), avatars);
        }
        if (config?.cards is { } cards)
            CardVisual.Bind(callingCard, ResolveKillerCard(cards, actor, name), cards);
    }

    /// <summary>The killer's calling card: a bot's by its name; a player's as he published it (found through his
    /// actor, else by name in the room); the default card for an actor of neither kind, and a bot's card by name for
    /// a killer the match does not know.</summary>
    public static CardDefinition? ResolveKillerCard(CardCatalog catalog, VEKTPlayer? actor, string name)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (actor is { isRealPlayer: false })
            return catalog.Bot(name);
        if (actor?.GetNetworkPlayer() is { } network)
            return catalog.Player(network);
        if (RoomPlayer(name) is { } player)
            return catalog.Player(player);
        return actor is not null ? catalog.defaultCard : catalog.Bot(name);
    }

    private static RelayPlayer? RoomPlayer(string name)
    {
        foreach (RelayPlayer player in vx_RelayNetwork.PlayerList)
        {
            if (player.NickName == name)
                return player;
        }
        return null;
    }

    private void ShowWeapon(vx_KillCamBase.KillCamInfo info)
    {
        List<vx_GunInfo>? weapons = vx_GameData.Instance?.AllWeapons;
        vx_GunInfo? gun = weapons is not null && info.GunID >= 0 && info.GunID < weapons.Count ? weapons[info.GunID] : null;
        Sprite? icon = gun is null ? null : WeaponIcons.For(info.GunID);
        foreach (Image? image in (ReadOnlySpan<Image?>)[weaponIcon, weaponPreview])
        {
            if (image == null)
                continue;
            image.Sprite = icon;
            image.PreserveAspect = true;
            image.Color = icon != null ? Color.White : Color.Clear;
        }
        if (weaponLabel != null)
        {
            weaponLabel.SupportRichText = false;
            weaponLabel.Value = icon == null ? gun?.Name ?? string.Empty : string.Empty;
        }
        string skin = info.GetProperty(SkinProperty) is string named && !string.IsNullOrWhiteSpace(named)
            ? named
            : MenuLocalization.Text("skin.default", "Default");
        if (weaponName != null)
        {
            weaponName.SupportRichText = false;
            weaponName.Value = "| " + skin;
        }
    }
}
