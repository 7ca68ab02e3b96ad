/// <summary>The first-person arms' materials and their team textures.</summary>
public class vx_FPArmsMaterial
{
    public string materialColorPropertyName = "_Color";
    public TeamMaterial[] ArmsMaterials = Array.Empty<TeamMaterial>();

    /// <summary>Gives every arms material its team's texture: Team1's for Team1, Team2's for any other team.</summary>
    public void SelectTeamMaterial(Team team)
    {
        foreach (TeamMaterial entry in ArmsMaterials)
        {
            if (entry.Material is { } material)
                material.MainTexture = team == Team.Team1 ? entry.Team1Texture : entry.Team2Texture;
        }
    }
}
