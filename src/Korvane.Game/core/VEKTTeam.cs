using System.Text.Json.Serialization;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>The record of one team: name, colour and icon.</summary>
public class VEKTTeam
{
    public string Name = string.Empty;
    [JsonConverter(typeof(HexColorJsonConverter))]
    public Color TeamColor = Color.White;

    /// <summary>Name of the team's icon picture.</summary>
    public string Icon = string.Empty;

    /// <summary>The game data's record of Team1 or Team2; the global team of the global references otherwise.</summary>
    public static VEKTTeam? Get(Team team) => team switch
    {
        Team.Team1 => vx_GameData.Instance?.team1,
        Team.Team2 => vx_GameData.Instance?.team2,
        _ => vx_GlobalReferences.I?.globalTeam,
    };

    /// <summary><see cref="TeamColor"/> as eight hexadecimal digits RRGGBBAA.</summary>
    public string GetColorString() => TeamColor.ToHex()[1..];

    /// <summary>A grey that contrasts with the team colour, for text drawn over it.</summary>
    public Color GetLuminanceColor(float alpha)
    {
        float grey = 1f - (0.2126f * TeamColor.R + 0.7152f * TeamColor.G + 0.0722f * TeamColor.B);
        return new Color(grey, grey, grey, alpha);
    }
}
