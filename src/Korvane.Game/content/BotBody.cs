using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// The body, weapon and health parts of a bot template: the greybox soldier in the team's colour built by the body
/// model on every client, the look points the head and arms follow, the weapon with the bot weapon families and the
/// frag grenade, and the bot's health.
/// </summary>
public static class BotBody
{
    /// <summary>Height of the point the head turns toward and the arms aim from.</summary>
    public const float LookHeight = 1.5f;

    /// <summary>How far ahead of the look point the arms aim.</summary>
    public const float AimDistance = 10f;

    /// <summary>Where a thrown grenade leaves the bot, in its own space.</summary>
    public static readonly Vector3 GrenadeHand = new(0.3f, 1.6f, 0.4f);

    /// <summary>The soldier body a bot of <paramref name="team"/> wears: the shared figure in the character of the
    /// bot's spawn data (or of its name) with the team's bands and the bot weapon models; skin 1 adds the vest.</summary>
    public static BotBodyBinding Binding(Team team) => new("Soldier" + team, (parent, skin) =>
    {
        // A bot placed without spawn data (a yard's) is dressed after its object's name, as a spawned one after its own.
        object?[] data = parent.SceneObject.GetComponentInParent<RelayView>()?.InstantiationData ?? [parent.Root.Name];
        SoldierFigure figure = SoldierBody.BuildFigure(parent, team == Team.Team2 ? Greybox.Team2 : Greybox.Team1, null,
            CharacterGameplay.BotSpawnSelection(data), SoldierBodyPool.Bots);
        SceneObject holder = figure.Weapons.SceneObject;
        if (holder.GetComponent<SoldierWeapons>() is { } soldierWeapons)
            EngineObject.DestroyImmediate(soldierWeapons);
        figure.Weapons.weaponContainer = holder.AddComponent<BotWeaponModels>();
        if (skin == 1)
        {
            foreach (SkinData part in figure.Vest.skinObjects)
                part.renderer?.SceneObject.SetActive(true);
        }
        return figure.Model;
    });

    /// <summary>The weapons of the weapon table in the bot families, in table order.</summary>
    public static vx_BotWeaponContainer Weapons()
    {
        var container = new vx_BotWeaponContainer();
        if (vx_GameData.Instance is not { } data)
            return container;
        for (int id = 0; id < data.AllWeapons.Count; id++)
        {
            vx_GunInfo row = data.AllWeapons[id];
            if (row.Family.BotCarries)
                container.weapons.Add(new BotWeaponData { WeaponName = row.Name, GunID = id });
        }
        return container;
    }

    /// <summary>Adds the health, look points, weapon and body model to the bot object, inside its template: the parts
    /// start together once the template is built, the body last.</summary>
    public static void Attach(SceneObject bot, Team team)
    {
        ArgumentNullException.ThrowIfNull(bot);
        vx_AIShooterReferences? hub = bot.GetComponent<vx_AIShooterReferences>();
        bot.AddComponent<vx_AIShooterHealth>();

        var look = new SceneObject("LookReference");
        look.Transform.SetParent(bot.Transform, keepWorldPose: false);
        look.Transform.LocalPosition = new Vector3(0f, LookHeight, 0f);
        var aim = new SceneObject("LookAtTarget");
        aim.Transform.SetParent(look.Transform, keepWorldPose: false);
        aim.Transform.LocalPosition = new Vector3(0f, 0f, AimDistance);
        var hand = new SceneObject("GrenadeFirePoint");
        hand.Transform.SetParent(bot.Transform, keepWorldPose: false);
        hand.Transform.LocalPosition = GrenadeHand;
        if (hub is not null)
        {
            hub.lookReference = look.Transform;
            hub.lookAtTarget = aim.Transform;
        }

        var weapon = bot.AddComponent<vx_AIShooterAttack>();
        weapon.weaponsContainer = Weapons();
        weapon.throwables = [GrenadeTemplates.FragGrenade];
        weapon.GrenadeFirePoint = hand.Transform;
        weapon.FireSource = bot.AddComponent<AudioSource>();

        var model = bot.AddComponent<vx_BotModel>();
        model.playerPrefabBinding = Binding(team);
        model.botAnimatorController = BotAnimator.Controller;
        model.modelParent = bot.Transform;
    }
}
