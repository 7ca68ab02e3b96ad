using Korvane.Platform;

namespace Korvane.GameUI;

/// <summary>What the heads-up display reads of the controller, and the framework's widgets it replaces.</summary>
public partial class GameUIController
{
    /// <summary>How the game's name plates look; set in the scene. Without one the map's plates stay.</summary>
    public vx_NamePlateStyle? namePlateStyle;

    /// <summary>The heads-up display on this object; none when the scene has none.</summary>
    public GameUIHud? Hud => GetComponent<GameUIHud>();

    /// <summary>The local player's drawn gun; none without a living local player or while nothing is drawn.</summary>
    public static vx_Gun? CurrentWeapon =>
        vx_VEKT.LocalPlayerReferences is { gunManager: { } guns } hub && hub.IsAlive() && guns.IsAlive() ? guns.CurrentGun : null;

    /// <summary>
    /// Removes the map's framework crosshair, health panel, ammunition panel, hit-direction arrow, kill list and
    /// kill-cam card once this scene draws its own: the framework then reaches this scene's widgets through the bases'
    /// instances, and the player sees one of each. The framework's kill feed itself stays: it carries the lines between
    /// the clients and hands each received one to this scene's list. The bodies' name plates become the game's. The
    /// map's own inactivity watch goes too: the display's rule, which also counts moving and turning, is the one that
    /// warns and removes an idle player. The flash overlay gets its sound recovery.
    /// </summary>
    private void TakeOverFrameworkWidgets()
    {
        if (GetComponent<GameUIKillFeed>() != null)
            DestroyOthers<vx_KillFeedUIBase, GameUIKillFeed>();
        if (GetComponent<GameUIDeath>() != null)
            DestroyOthers<vx_KillCamUIBase, GameUIDeath>();
        if (namePlateStyle != null)
            TakeOverNamePlates();
        if (GetComponent<GameUICrosshair>() != null)
            DestroyOthers<vx_CrosshairBase, GameUICrosshair>();
        if (GetComponent<GameUIDamageIndicator>() != null)
            DestroyOthers<vx_DamageIndicatorBase, GameUIDamageIndicator>();
        if (GetComponent<GameUIAmmo>() != null)
            DestroyOthers<vx_EquippedWeaponUIBase, GameUIAmmo>();
        if (Hud != null)
        {
            foreach (vx_PlayerHealthUI health in EngineObject.FindAll<vx_PlayerHealthUI>(includeInactive: true))
                EngineObject.DestroyImmediate(health.SceneObject);
            foreach (vx_AFK watch in EngineObject.FindAll<vx_AFK>(includeInactive: true))
                EngineObject.DestroyImmediate(watch.SceneObject);
        }
        foreach (vx_FlashbangUI flash in EngineObject.FindAll<vx_FlashbangUI>(includeInactive: true))
            flash.SceneObject.GetOrAddComponent<GameUIFlashbangRecovery>();
    }

    /// <summary>Every plate attacher makes the game's plates from now on, and the framework's drawers already on bodies
    /// give way to them at once; a map without an attacher gets this scene's.</summary>
    private void TakeOverNamePlates()
    {
        bool any = false;
        foreach (NamePlateAttacher attacher in EngineObject.FindAll<NamePlateAttacher>(includeInactive: true))
        {
            any = true;
            attacher.makePlate ??= MakeNamePlate;
            attacher.Attach();
        }
        if (!any)
            SceneObject.AddComponent<NamePlateAttacher>().makePlate = MakeNamePlate;
    }

    private vx_NamePlateBase MakeNamePlate(SceneObject body)
    {
        var plate = body.AddComponent<GameUINamePlate>();
        plate.style = namePlateStyle;
        return plate;
    }

    private static void DestroyOthers<TBase, TMine>()
        where TBase : Component
        where TMine : TBase
    {
        foreach (TBase widget in EngineObject.FindAll<TBase>(includeInactive: true))
        {
            if (widget is not TMine)
                EngineObject.DestroyImmediate(widget.SceneObject);
        }
    }
}
