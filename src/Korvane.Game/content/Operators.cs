using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The game's operators: per team a rifleman (the team's standard body) and a scout (quicker and lighter, healing
/// faster, a yellow visor round the head). The settings asset lists them, the riflemen first, and picks operators in the
/// lobby; the in-match screen is built from <see cref="OperatorScreen"/>. Bots of a team wear its bot template.
/// </summary>
public static class Operators
{
    public const string ScoutTeam1 = "ScoutTeam1";
    public const string ScoutTeam2 = "ScoutTeam2";

    public const int ScoutHealth = 80;
    public const float ScoutWalkSpeed = 5f;
    public const float ScoutRegeneration = 4f;
    public const float ScoutStealth = 0.6f;

    private static readonly Color Visor = Color.FromHex("#E5C03A");

    /// <summary>Registers the scout templates (the riflemen are the match's team templates).</summary>
    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(ScoutTeam1, () => Scout(ScoutTeam1, Greybox.Team1));
        templates.Register(ScoutTeam2, () => Scout(ScoutTeam2, Greybox.Team2));
    }

    /// <summary>The settings asset's defaults: the four operators, two per team, all of them in free-for-all.</summary>
    public static vx_PlayerSelectorData Data() => new()
    {
        AllPlayers =
        [
            Rifleman("Alpha Rifleman", MatchTemplates.PlayerTeam1, Greybox.Team1),
            Rifleman("Bravo Rifleman", MatchTemplates.PlayerTeam2, Greybox.Team2),
            Scout("Alpha Scout", ScoutTeam1, Greybox.Team1),
            Scout("Bravo Scout", ScoutTeam2, Greybox.Team2),
        ],
        Team1Players = [0, 2],
        Team2Players = [1, 3],
        FFAPlayers = [0, 2, 1, 3],
        Team1Bots = [BotTemplates.BotTeam1],
        Team2Bots = [BotTemplates.BotTeam2],
        inMatchUIPrefab = OperatorScreen.Build,
    };

    private static vx_PlayerSelectorInfo Rifleman(string name, string template, Color color) =>
        new() { Name = name, Prefab = template, CardColor = color };

    private static vx_PlayerSelectorInfo Scout(string name, string template, Color color) => new()
    {
        Name = name,
        Prefab = template,
        CardColor = color,
        StartHealth = ScoutHealth,
        WalkSpeed = ScoutWalkSpeed,
        RegenerationSpeed = ScoutRegeneration,
        StealthSpeed = ScoutStealth,
    };

    private static SceneObject Scout(string name, Color color)
    {
        SceneObject root = PlayerBody.Build(name, color);
        var controller = root.GetComponent<vx_FirstPersonController>()!;
        controller.WalkSpeed = ScoutWalkSpeed;
        controller.stealthSpeed = ScoutStealth;
        var health = root.GetComponent<vx_PlayerHealthManager>()!;
        health.health = ScoutHealth;
        health.maxHealth = ScoutHealth;
        health.RegenerationSpeed = ScoutRegeneration;
        // A band round the soldier's head, seen from every side.
        Transform head = root.GetComponent<vx_PlayerReferences>()!.PlayerAnimator!.GetBoneTransform(HumanBone.Head)!;
        Greybox.Solid("Visor", Meshes.Box(new System.Numerics.Vector3(0.28f, 0.07f, 0.3f)), Visor, head, new System.Numerics.Vector3(0f, 0.19f, 0.01f));
        return root;
    }
}
