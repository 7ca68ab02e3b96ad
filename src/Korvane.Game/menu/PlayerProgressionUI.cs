/*
 * Formats a player's level and experience and writes them through the view into two pages at once,
 * so the profile page and the play page's button agree. It keeps no state; each call to Refresh
 * writes all the values again.
 */
using System.Globalization;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>Writes a level state into the menu: the level badges of the profile page and of the play page's profile
/// button, the button's experience text and both experience bars.</summary>
public static class PlayerProgressionUI
{
    public const string ProfileLevel = "ProfileFlowLayer/ProfilePanel/ProfileTabContent/OverviewPanel/PlayerInfoHeader/LevelBadge/LevelText";
    public const string ButtonLevel = "MainMenu/Content/PlayPanel/ProfileButton/LevelBadge/LevelText";
    public const string ButtonExperience = "MainMenu/Content/PlayPanel/ProfileButton/XPText";
    public const string ProfileBar = "ProfileFlowLayer/ProfilePanel/ProfileTabContent/OverviewPanel/PlayerInfoHeader/XPBarBackground/XPBarFill";
    public const string ButtonBar = "MainMenu/Content/PlayPanel/ProfileButton/XPBarBg/XPBarFill";

    /// <summary>
    /// All five paths must exist under the view's root; a missing one throws, and the texts written
    /// before it keep their new values.
    /// </summary>
    public static void Refresh(MenuView view, PlayerExperienceProgress progress)
    {
        ArgumentNullException.ThrowIfNull(view);
        // At least two digits: 7 becomes "07", 12 stays "12" and 100 stays "100".
        string level = progress.Level.ToString("00", CultureInfo.InvariantCulture);
        view.Text(ProfileLevel, level, dynamic: true);
        view.Text(ButtonLevel, level, dynamic: true);
        view.Text(ButtonExperience, progress.CurrentExperience.ToString(CultureInfo.InvariantCulture) + " / "
            + progress.RequiredExperience.ToString(CultureInfo.InvariantCulture), dynamic: true);
        // Keeps the bar between empty and full, so 1.2 is drawn as 1.
        float fill = Math.Clamp(progress.Fill, 0f, 1f);
        foreach (string path in (ReadOnlySpan<string>)[ProfileBar, ButtonBar])
        {
            Image bar = view.Get<Image>(path);
            // The fill amount takes effect only on an image of the filled type, so type, direction
            // and origin are set before it.
            bar.Type = Image.ImageType.Filled;
            bar.Method = Image.FillMethod.Horizontal;
            bar.FillOrigin = (int)Image.OriginHorizontal.Left;
            bar.FillAmount = fill;
        }
    }
}
