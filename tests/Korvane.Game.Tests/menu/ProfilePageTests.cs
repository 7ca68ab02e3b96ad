/*
 * Covers the profile page at two levels: static functions for the name rule and the computed
 * figures are called directly, and the page itself is played through a MenuRig. The played tests
 * start on the play page, open the profile by its button, and compare the labels with the account
 * service behind them. Input and Save find the rename dialog's controls for the tests that type a
 * name. One test blocks the account's saving before the menu's first frame to reach the error
 * path.
 */
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;
using Korvane.Testing;

namespace Korvane.Game.Tests.Menu;

/// <summary>The profile page played with the mouse and keys: the statistics it shows, the rename dialog and its
/// ways out, and a rename the account refuses.</summary>
public sealed class ProfilePageTests
{
    private const string Page = MainMenuController.ProfilePage;
    /// <summary>
    /// Header, Modal, Stats and Footer are prefixes to which a control's name is appended directly.
    /// Page is a complete path, used to ask whether the page is shown.
    /// </summary>
    private const string Header = MainMenuProfileController.Header;
    private const string Modal = MainMenuProfileController.NameModal;
    private const string Stats = MainMenuProfileController.Overview + "OverviewStatsBody/";
    private const string Footer = MainMenuProfileController.Overview + "LifetimeStatsFooter/";

    /// <summary>
    /// Length is judged after the outer spaces are cut: the second name has 18 characters but 15
    /// once trimmed and passes, while the third has 17 and does not. Control characters, angle
    /// brackets and blank names are refused.
    /// </summary>
    [Theory]
    [InlineData("Nova", true)]
    [InlineData("  sixteen letters ", true)]
    [InlineData("seventeen letters", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("tab\there", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("<b>bold</b>", false)]
    public void The_save_button_accepts_exactly_the_names_the_account_keeps(string name, bool valid)
    {
        // The page's check and the account's own rule are asked separately with the same expected
        // answer, because a difference would enable the save button for a name the account then
        // refuses.
        Assert.Equal(valid, MainMenuProfileController.ValidName(name));
        using var folder = new TempFolder();
        // The account lives in a fresh temporary folder, so a false from Rename comes from the
        // name and not from earlier data.
        var account = new PlayerAccountService(Path.Combine(folder.Path, PlayerAccountService.FileName));
        Assert.Equal(valid, account.Rename(name));
    }

    /// <summary>
    /// 1 of 8 is 12.5 percent and shows as 13, so halves go up here, unlike the loading percentage.
    /// No matches gives 0% instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(2, 3, "67%")]
    [InlineData(1, 8, "13%")]
    public void The_win_rate_is_a_whole_percentage_and_zero_before_the_first_match(int wins, int matches, string shown) =>
        Assert.Equal(shown, MainMenuProfileController.WinRate(wins, matches));

    /// <summary>
    /// With no deaths the kills stand as the ratio, so 5 and 0 show 5.00; otherwise 7 kills over 2
    /// deaths give 3.50.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "5.00")]
    [InlineData(7, 2, "3.50")]
    [InlineData(0, 4, "0.00")]
    public void The_kill_death_ratio_is_the_kills_while_there_are_no_deaths(int kills, int deaths, string shown) =>
        Assert.Equal(shown, MainMenuProfileController.KillDeathRatio(kills, deaths));

    [Fact]
    public void A_recorded_match_shows_on_the_page_and_the_statistic_labels_follow_the_locale()
    {
        using var rig = new MenuRig();
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        Assert.True(rig.Shown(Page));
        // The empty state is checked first, so the figures below can only come from the recorded
        // match.
        Assert.Equal("0%", rig.Label(Stats + "WinRateStatsGroup/WinRateCircle/WinRateValueText"));
        Assert.Equal("Matches played: 0", rig.Label(Footer + "MatchesPlayedGroup/MatchesPlayedText"));

        // The match goes straight to the account while the page is open, so the labels must follow
        // the account's change without the page being reopened.
        rig.Do(() => Assert.True(rig.Menu.Services!.Account!.RecordMatch(AccountIds.NewId(), 40, 1, 7, 2, 1, 5400,
            new PlayerExperienceMatch(7, 1, 1, 5400, true), null)));
        // Gives the page a frame to show the new figures before the labels are read.
        rig.Step();
        Assert.Equal(("1", "0", "100%"), (rig.Label(Stats + "WinRateStatsGroup/WinsValueText"),
            rig.Label(Stats + "WinRateStatsGroup/DefeatsValueText"), rig.Label(Stats + "WinRateStatsGroup/WinRateCircle/WinRateValueText")));
        Assert.Equal(("7", "2", "3.50"), (rig.Label(Stats + "KillDeathStatsGroup/KillsValueText"),
            rig.Label(Stats + "KillDeathStatsGroup/DeathsValueText"), rig.Label(Stats + "KillDeathStatsGroup/KillDeathRatioCircle/KillDeathRatioValueText")));
        // 5400 seconds divided by 3600 is 1.5 hours.
        Assert.Equal("Time played: 1.5 h", rig.Label(Footer + "TotalPlayTimeGroup/TotalPlayTimeText"));
        // The level the match earned reaches both badges and the button's experience text.
        PlayerExperienceProgress progress = rig.In(() => rig.Menu.Services!.Account!.Experience);
        Assert.Equal(progress.Level.ToString("00", System.Globalization.CultureInfo.InvariantCulture), rig.Label(PlayerProgressionUI.ButtonLevel));
        Assert.Equal(progress.CurrentExperience + " / " + progress.RequiredExperience, rig.Label(PlayerProgressionUI.ButtonExperience));
        // The bar's fill is limited to 0 to 1, so the expected value is limited the same way.
        Assert.Equal(Math.Clamp(progress.Fill, 0f, 1f), rig.In(() => UiPath.Find<Image>(rig.Menu.View!.Root, PlayerProgressionUI.ProfileBar).FillAmount));

        // Only the locale changes here; the count of 1 has to survive while the words around it
        // are replaced.
        rig.Do(() => rig.Engine.Localization.CurrentLocale = "de");
        rig.Step();
        Assert.Equal("Gespielte Partien: 1", rig.Label(Footer + "MatchesPlayedGroup/MatchesPlayedText"));
    }

    [Fact]
    public void The_rename_dialog_saves_a_valid_name_everywhere_and_closes_by_cancel_or_escape_without_saving()
    {
        using var rig = new MenuRig();
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        rig.Click(Header + "EditNameButton");
        Assert.True(rig.Shown(MainMenuProfileController.NameDialog));
        // The dialog opens with the current name filled in, which is "Player" on a new account.
        Assert.Equal("Player", rig.In(() => Input(rig).Text));

        // The text is put into the field directly instead of being typed, and the save button has
        // to follow the field's change by itself.
        rig.Do(() => Input(rig).Text = "a<b");
        Assert.False(rig.In(() => Save(rig).Interactable));
        // The outer spaces do not block saving; they are cut, so "Nova Seven" is what the account
        // and both labels hold.
        rig.Do(() => Input(rig).Text = " Nova Seven ");
        Assert.True(rig.In(() => Save(rig).Interactable));
        rig.Click(Modal + "SaveButton");
        Assert.False(rig.Shown(MainMenuProfileController.NameDialog));
        Assert.Equal("Nova Seven", rig.In(() => rig.Menu.Services!.Account!.Current.Name));
        Assert.Equal("Nova Seven", rig.Label(Header + "PlayerNameText"));
        Assert.Equal("Nova Seven", rig.Label(MainMenuProfileController.ButtonName));

        // Both ways out run through the same steps. The profile page must still be open after the
        // first, or the second could not reopen the dialog; Escape therefore closes the dialog
        // alone and not the page under it.
        foreach (Action<MenuRig> leave in new Action<MenuRig>[] { r => r.Click(Modal + "CancelButton"), r => r.Key(KeyCode.Escape) })
        {
            rig.Click(Header + "EditNameButton");
            rig.Do(() => Input(rig).Text = "Someone Else");
            leave(rig);
            Assert.False(rig.Shown(MainMenuProfileController.NameDialog));
            Assert.True(rig.Shown(Page));
            Assert.Equal("Nova Seven", rig.In(() => rig.Menu.Services!.Account!.Current.Name));
        }
    }

    [Fact]
    public void A_rename_the_account_cannot_save_shows_the_error_and_keeps_the_stored_name()
    {
        // A folder takes the account file's name with ".pending" added, beside the preferences
        // file, so saving the account fails. It has to be there before the menu's first frame,
        // which is why it is made in beforeMenu.
        using var rig = new MenuRig(beforeMenu: engine =>
            Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(engine.Prefs.FilePath)!, PlayerAccountService.FileName) + ".pending"));
        // The rig itself closes only the connection message; the message open at this point has to
        // be closed before the play page can be clicked.
        rig.Click(MainMenuController.ErrorModal + "/DialogPanel/ActionsContainer/SecondaryButton");
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        rig.Click(Header + "EditNameButton");
        rig.Do(() => Input(rig).Text = "Nova");
        rig.Click(Modal + "SaveButton");

        Assert.True(rig.Shown(MainMenuController.ErrorModal));
        // The key tells this message from the one closed at the start, which used the same modal.
        Assert.Equal(MainMenuProfileController.SaveFailed, rig.In(() => rig.Menu.ErrorKey));
        Assert.False(rig.Shown(MainMenuProfileController.NameDialog));
        // A failed save must leave no trace in memory either: the account and the label both keep
        // the old name.
        Assert.Equal("Player", rig.In(() => rig.Menu.Services!.Account!.Current.Name));
        Assert.Equal("Player", rig.Label(Header + "PlayerNameText"));
    }

    /// <summary>
    /// Looks the field up anew on each call and reads the live menu, so it is called inside rig.In
    /// or rig.Do.
    /// </summary>
    private static InputField Input(MenuRig rig) => UiPath.Find<InputField>(rig.Menu.View!.Root, Modal + "PlayerNameInputField");

    private static Button Save(MenuRig rig) => UiPath.Find<Button>(rig.Menu.View!.Root, Modal + "SaveButton");
}
