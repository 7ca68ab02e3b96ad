using Korvane.Platform;

/// <summary>A first-person arms material and the texture it wears for each team.</summary>
public class TeamMaterial
{
    public Material? Material;
    public Texture? Team1Texture;
    public Texture? Team2Texture;
}
