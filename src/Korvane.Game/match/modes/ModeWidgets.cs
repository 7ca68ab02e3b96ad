using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>What the modes' score panels share.</summary>
internal static class ModeWidgets
{
    public static void Write(Text? text, int value)
    {
        if (text != null)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every graphic of the object and its children, inactive ones included, takes the team's colour.</summary>
    public static void Tint(SceneObject? root, Team team)
    {
        if (root == null)
            return;
        Color color = team.GetTeamColor(0f);
        foreach (Graphic graphic in root.GetComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = color;
    }
}
