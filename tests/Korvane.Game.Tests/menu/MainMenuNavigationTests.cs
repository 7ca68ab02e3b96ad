/*
 * Plays the main menu through a MenuRig, whose clicks and key presses step the headless engine
 * themselves, so an assertion can follow an input directly. Controls are addressed by
 * slash-separated paths built from the shared constants, and menu or engine state is read inside
 * rig.In. Each test builds and disposes its own rig; the restart test builds two, one after the
 * other on the same folder, so that what the second shows must have been stored by the first.
 * AssertInForce holds the values both of those starts have to meet.
 */
using Korvane.Characters;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The main menu played with the mouse and keys: its pages and their ways back, the guard before leaving
/// unapplied settings, the settings kept for the next start, and the soldier chosen on the loadout page worn in the
/// match the menu starts.</summary>
public sealed class MainMenuNavigationTests
{
    /// <summary>
    /// Settings and Play name whole pages and carry no final slash, so they can be passed to Shown
    /// as they are; Tabs and Rows are prefixes that end in a slash, so a control's name is appended
    /// directly.
    /// </summary>
    private const string Settings = "MainMenu/Content/SettingsPanel";
    private const string Play = "MainMenu/Content/PlayPanel";
    private const string Tabs = Settings + "/SettingsTabsBar/";
    private const string Rows = Settings + "/SettingsTabContent/";
    /// <summary>
    /// The space before the slash is part of the path. Other paths under the same modal layer
    /// repeat it, and trimming it would name a different object.
    /// </summary>
    private const string ApplyDialog = "ConfirmationModal /ApplySettingsModal";
    private const string Loadout = MainMenuController.LoadoutPage;
    private const string Profile = MainMenuController.ProfilePage;

    /// <summary>
    /// One continuous session: a block starts on the page the block before it left open, so moving
    /// or removing a step changes what the later clicks can reach.
    /// </summary>
    [Fact]
    public void Every_page_opened_by_a_click_has_a_way_back_and_unapplied_settings_are_asked_about_before_leaving()
    {
        using var rig = new MenuRig();
        Assert.True(rig.Shown(Play));

        rig.Click("MainMenu/SideNav/SettingsNavItem");
        Assert.True(rig.Shown(Settings));
        Assert.False(rig.Shown(Play));
        rig.Click(Tabs + "AudioTab");
        Assert.True(rig.Shown(Rows + "AudioSettingsPanel"));
        Assert.False(rig.Shown(Rows + "GeneralSettingsPanel"));

        // The second argument is the share of the slider's width from its left edge, so the cursor
        // lands a quarter of the way along and the value becomes about 0.25. The comparison keeps
        // two decimals because the click works in screen points.
        rig.Click(Rows + "AudioSettingsPanel/Viewport/Content/MasterVolumeRow/Slider", 0.25f);
        Assert.Equal(0.25f, rig.In(() => rig.Menu.SettingsView!.Draft.master), 2);
        // The slider changes only the draft; the settings in force stay at 1 until the dialog's
        // primary button applies them.
        Assert.Equal(1f, rig.In(() => rig.Menu.Services!.Settings.Current.master));

        // Leaving with the edit pending asks first and stays on the settings page until answered.
        rig.Click("MainMenu/SideNav/PlayNavItem");
        Assert.True(rig.Shown(ApplyDialog));
        Assert.True(rig.Shown(Settings));
        // Back cancels the question: the edit stays, the page too.
        rig.Key(KeyCode.Escape);
        Assert.False(rig.Shown(ApplyDialog));
        Assert.True(rig.Shown(Settings));
        Assert.True(rig.In(() => rig.Menu.SettingsView!.HasChanges));

        // The cancelled question has to come up again on a second attempt. Its primary button then
        // does two things: it applies the draft and completes the move to the play page that was
        // asked for.
        rig.Click("MainMenu/SideNav/PlayNavItem");
        rig.Click(ApplyDialog + "/DialogPanel/ActionsContainer/PrimaryButton");
        Assert.False(rig.Shown(ApplyDialog));
        Assert.True(rig.Shown(Play));
        Assert.Equal(0.25f, rig.In(() => rig.Menu.Services!.Settings.Current.master), 2);
        Assert.Equal(0.25f, rig.In(() => AudioListener.Volume), 2);

        rig.Click(Play + "/ProfileButton");
        Assert.True(rig.Shown(Profile));
        Assert.False(rig.Shown(Play));
        // The loadout page is opened from the profile page, so its back button has to lead there
        // and not straight to the play page.
        rig.Click(Profile + "/Header/LoadoutButton");
        Assert.True(rig.Shown(Loadout));
        Assert.False(rig.Shown(Profile));
        rig.Click(Loadout + "/Header/BackButton");
        Assert.False(rig.Shown(Loadout));
        Assert.True(rig.Shown(Profile));
        rig.Click(Profile + "/Header/BackButton");
        Assert.True(rig.Shown(Play));
        rig.Click(Play + "/ProfileButton");
        // Escape on the profile page has to lead to the same place as its back button.
        rig.Key(KeyCode.Escape);
        Assert.True(rig.Shown(Play));

        // The language dialog, its confirmation and the way back from each.
        rig.Click("MainMenu/SideNav/SettingsNavItem");
        rig.Click(Rows + "GeneralSettingsPanel/Viewport/Content/LanguageRow/ActionButton");
        Assert.True(rig.Shown("ModalLayer/LanguageSelectionModal"));
        rig.Click("ModalLayer/LanguageSelectionModal/DialogPanel/Content/Option2");
        Assert.True(rig.Shown("ConfirmationModal /ChangeLanguageModal"));
        // Declining returns to the language list, not to the settings page, and the locale is
        // still English because choosing an option alone changes nothing.
        rig.Click("ConfirmationModal /ChangeLanguageModal/DialogPanel/ActionsContainer/SecondaryButton");
        Assert.True(rig.Shown("ModalLayer/LanguageSelectionModal"));
        Assert.Equal("en", rig.In(() => rig.Engine.Localization.CurrentLocale));
        rig.Click("ModalLayer/LanguageSelectionModal/DialogPanel/Header/CloseButton");
        Assert.False(rig.In(() => rig.Menu.AnyModal()));
    }

    [Fact]
    public void Choosing_German_rewrites_the_menu_at_once_and_keeps_the_choice()
    {
        using var rig = new MenuRig();
        rig.Click("MainMenu/SideNav/SettingsNavItem");
        rig.Click(Rows + "GeneralSettingsPanel/Viewport/Content/LanguageRow/ActionButton");
        // Option2 is the German entry: confirming it makes the locale "de".
        rig.Click("ModalLayer/LanguageSelectionModal/DialogPanel/Content/Option2");
        rig.Click("ConfirmationModal /ChangeLanguageModal/DialogPanel/ActionsContainer/PrimaryButton");

        Assert.Equal("de", rig.In(() => rig.Engine.Localization.CurrentLocale));
        Assert.Equal("de", rig.In(() => rig.Menu.Services!.Settings.Current.language));
        Assert.Equal("SPIELEN", Label(rig, "MainMenu/SideNav/PlayNavItem/Label"));
        Assert.Equal("EINSTELLUNGEN", Label(rig, "MainMenu/SideNav/SettingsNavItem/Label"));
        // The label is compared as its raw value, so the noparse tags that keep the language name
        // from being read as markup appear in the expected text.
        Assert.Contains("(<noparse>Deutsch</noparse>)", Label(rig, Rows + "GeneralSettingsPanel/Viewport/Content/LanguageRow/Title"), StringComparison.Ordinal);
        // The language is stored on its own and leaves no edit behind to ask about.
        Assert.False(rig.In(() => rig.Menu.SettingsView!.HasChanges));
    }

    [Fact]
    public void Settings_applied_in_the_menu_are_in_force_at_once_and_again_on_the_next_start()
    {
        // Declared before both rigs, so it is disposed after them and the folder outlives the
        // restart.
        using var folder = new TempFolder();
        string general = Rows + "GeneralSettingsPanel/Viewport/Content/";
        // The block ends this rig before the second one opens the same folder, so the two engines
        // never share it at one time.
        using (var rig = new MenuRig(folder.Path))
        {
            rig.Click("MainMenu/SideNav/SettingsNavItem");
            // One step forward from the default has to give 1366 x 768, and one step on the frame
            // rate row below has to give 60; a change to either list or its default changes what
            // AssertInForce must expect.
            rig.Click(general + "ResolutionRow/Stepper/NextButton");
            rig.Click(general + "FullScreenRow/Toggle");
            rig.Click(Tabs + "AudioTab");
            rig.Click(Rows + "AudioSettingsPanel/Viewport/Content/MusicVolumeRow/Slider", 0.4f);
            rig.Click(Tabs + "GraphicsTab");
            rig.Click(Rows + "GraphicsSettingsPanel/Viewport/Content/QualityRow/Options/HighOption");
            rig.Click(Rows + "GraphicsSettingsPanel/Viewport/Content/TargetFPSRow/Stepper/NextButton");
            rig.Click(Tabs + "ControlsTab");
            rig.Click(Rows + "ControlsSettingsPanel/Viewport/Content/LookSensitivityRow/Slider", 0.5f);
            // Edits from four tabs are gathered in one draft, so a single apply with its
            // confirmation covers them all.
            rig.Click(Settings + "/SettingsFooter/ApplyButton");
            rig.Click(ApplyDialog + "/DialogPanel/ActionsContainer/PrimaryButton");
            rig.Step(2);

            AssertInForce(rig);
        }

        using (var again = new MenuRig(folder.Path))
        {
            // Nothing is edited on this rig, so these values can only come from the folder. The
            // settings page is not opened either: the labels below are found by path and read
            // while it is hidden.
            AssertInForce(again);
            // The page shows the stored values, not the defaults.
            Assert.Equal("1366 x 768", Label(again, general + "ResolutionRow/Stepper/Value"));
            Assert.Equal("60", Label(again, Rows + "GraphicsSettingsPanel/Viewport/Content/TargetFPSRow/Stepper/Value"));
        }
    }

    [Fact]
    public void The_soldier_chosen_on_the_loadout_page_is_the_one_the_offline_match_spawns()
    {
        using var rig = new MenuRig();
        rig.OpenLoadout();
        rig.Click(Loadout + "/GenderOptions/Female");
        rig.Click(Loadout + "/BodyTypeOptions/Body2");
        rig.Click(Loadout + "/LoadoutOptions/Recon");
        // The position is looked up after gender, body and class are chosen, and read from the
        // items now visible. No category is clicked first, so the page must open on the head
        // items.
        int beret = rig.In(() => IndexOf(rig.Menu.Loadout!, "HeadBeret"));
        // Item controls are numbered from 01 while the list counts from 0: index 4 is
        // EquipmentItem05. The invariant culture keeps the digits the same on any machine.
        rig.Click(Loadout + "/Items/Viewport/Content/EquipmentItem" + (beret + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        rig.Click(Loadout + "/Categories/Legs");
        int runner = rig.In(() => IndexOf(rig.Menu.Loadout!, "LegsRunner"));
        rig.Click(Loadout + "/Items/Viewport/Content/EquipmentItem" + (runner + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        // Taken before leaving the page, as the reference for what the match spawns.
        CharacterSelection chosen = rig.In(() => rig.Menu.Loadout!.Selection!);
        Assert.Equal((CharacterGender.Female, "FemaleBody02", "HeadBeret", "LegsRunner", PlayerClass.Recon),
            (chosen.Gender, chosen.BodyId, chosen.Head, chosen.Legs, chosen.Loadout));
        // The preview wears it too.
        Assert.Equal("FemaleBody02", rig.In(() => rig.Menu.Preview!.Assembler!.CurrentBody!.id));

        // Two steps back, because OpenLoadout came through the profile page; the offline button is
        // clicked from the play page.
        rig.Click(Loadout + "/Header/BackButton");
        rig.Click(Profile + "/Header/BackButton");
        rig.Click(MainMenuController.OfflineButton);
        // Starting the match takes many frames, so the limit is raised from 600 to 3000, which is
        // 50 simulated seconds at 60 frames a second.
        rig.Until(() => OwnBody() is not null, "the local player's soldier in the offline match", frames: 3000);

        // The look is decoded from the data the body was instantiated with, so this checks what
        // was handed over at the spawn and not the menu's own selection again.
        CharacterSelection worn = rig.In(() => CharacterGameplay.ReadOrDefault(OwnBody()!.GetComponent<RelayView>()!.InstantiationData, "me"));
        Assert.Equal((chosen.Gender, chosen.BodyId, chosen.Head, chosen.Body, chosen.Legs, chosen.Equipment),
            (worn.Gender, worn.BodyId, worn.Head, worn.Body, worn.Legs, worn.Equipment));
        // The class is not in the compared tuple; it is checked through the saved player class
        // instead.
        Assert.Equal(PlayerClass.Recon, rig.In(vx_Extensions.GetSavePlayerClass));
    }

    /// <summary>
    /// Null until a local player exists and is alive, which lets Until poll it. It reads engine
    /// state, so callers run it through the rig.
    /// </summary>
    private static SceneObject? OwnBody() =>
        vx_PlayerReferences.LocalPlayer is { } player && player.IsAlive() ? player.SceneObject : null;

    /// <summary>
    /// Gives the zero-based place of an item among those the page shows now. An item of another
    /// category is not found and throws, so the test stops here and not at a click on a wrong
    /// control.
    /// </summary>
    private static int IndexOf(CrusaderLoadoutController page, string id)
    {
        for (int i = 0; i < page.VisibleItems.Count; i++)
        {
            if (page.VisibleItems[i].id == id)
                return i;
        }
        throw new InvalidOperationException(id + " is not shown");
    }

    /// <summary>
    /// The expected figures mirror the clicks of the restart test and have to be changed together
    /// with them. Most are read from the engine itself, to show that the settings took effect and
    /// were not merely stored.
    /// </summary>
    private static void AssertInForce(MenuRig rig)
    {
        Assert.Equal((1366, 768, true), rig.In(() => (Screen.Width, Screen.Height, Screen.FullScreen)));
        Assert.Equal(2, rig.In(() => QualitySettings.Current.Level));
        Assert.Equal(60, rig.In(() => Time.TargetFrameRate));
        Assert.Equal(0.4f, rig.In(() => rig.Menu.Services!.Settings.Current.music), 2);
        // A mixer without the parameter gives NaN, which equals no number, so the next assertion
        // fails instead of comparing a leftover zero.
        float music = rig.In(() => rig.Menu.Services!.Configuration.audioMixer!.GetFloat(KorvaneRuntime.MusicParameter, out float db) ? db : float.NaN);
        Assert.Equal(KorvaneRuntime.Decibels(0.4f), music, 1);
        // A click at the middle of a slider running from 0.1 to 3 gives 0.05 + 1.5 = 1.55.
        Assert.Equal(0.5f * 0.1f + 0.5f * 3f, rig.In(() => rig.Menu.Services!.Settings.Current.look), 2);
    }

    private static string Label(MenuRig rig, string path) =>
        rig.In(() => Korvane.Platform.UI.UiPath.Find<Korvane.Platform.UI.Text>(rig.Menu.View!.Root, path).Value);
}
