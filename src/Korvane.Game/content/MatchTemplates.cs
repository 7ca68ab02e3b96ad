using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// Object templates the match instantiates by name: the two team player bodies of the game data ("PlayerTeam1",
/// "PlayerTeam2", see <see cref="PlayerBody"/>) and its two bot templates (see <see cref="BotTemplates"/>). The two kit templates ("MedKit", "AmmoKit")
/// are scene items: a coloured box with a trigger that every client keeps in the same state; the medical kit heals
/// the local player below full health, the ammunition box refills the drawn firearm. The grenades and the launcher's
/// shell are those of <see cref="GrenadeTemplates"/>.
/// </summary>
public static class MatchTemplates
{
    public const string PlayerTeam1 = "PlayerTeam1";
    public const string PlayerTeam2 = "PlayerTeam2";
    public const string MedKit = "MedKit";
    public const string AmmoKit = "AmmoKit";

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(PlayerTeam1, () => Player(PlayerTeam1, Greybox.Team1));
        templates.Register(PlayerTeam2, () => Player(PlayerTeam2, Greybox.Team2));
        templates.Register(MedKit, () => Kit<vx_MedicalKit>(MedKit, Greybox.MedKit));
        templates.Register(AmmoKit, () => Kit<vx_Ammo>(AmmoKit, Greybox.AmmoKit));
        BotTemplates.Register(templates);
        GrenadeTemplates.Register(templates);
        Operators.Register(templates);
    }

    private static SceneObject Kit<TKit>(string name, Color color)
        where TKit : vx_NetworkItem, new()
    {
        var kit = new SceneObject(name);
        var trigger = kit.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.8f, 0.6f, 0.8f);
        trigger.Center = new Vector3(0f, 0.3f, 0f);
        trigger.IsTrigger = true;
        kit.AddComponent<TKit>();
        Greybox.Solid("Box", Meshes.Box(new Vector3(0.6f, 0.4f, 0.6f)), color, kit.Transform, new Vector3(0f, 0.2f, 0f));
        return kit;
    }

    private static SceneObject Player(string name, Color color) => PlayerBody.Build(name, color);
}
