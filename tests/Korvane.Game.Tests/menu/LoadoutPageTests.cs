using Korvane.Characters;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The loadout page's saving: every choice reaches the account and the class preference, the first start
/// stores a normalised soldier, a refused save is undone from the stored state, and without an account the page falls
/// back to the default soldier of the saved class without losing the class or the preview.</summary>
public sealed class LoadoutPageTests
{
    private const string Page = MainMenuController.LoadoutPage;

    /// <summary>A catalogue whose ids are none of the placeholder defaults, so a selection that was not normalised
    /// onto it cannot be dressed.</summary>
    private static CharacterGameplayData Renamed()
    {
        CharacterMenuData catalogue = GreyboxCharacterCatalogue.Catalogue();
        foreach (BodyDefinition? body in catalogue.bodies)
            body!.id = "Own" + body.id;
        foreach (EquipmentItemData? item in catalogue.items)
            item!.id = "Own" + item.id;
        return new CharacterGameplayData { catalogue = catalogue };
    }

    private enum Account
    {
        Usable,
        /// <summary>Opens, but refuses every save: each commit needs its pending file, and a folder stands in its place.</summary>
        Refusing,
        /// <summary>Its file is damaged, so it does not open at all.</summary>
        Unreadable,
    }

    /// <summary>Before the menu opens: the renamed catalogue, the saved class and the account's state.</summary>
    private static Action<Engine> Before(PlayerClass saved, Account account = Account.Usable) => engine =>
    {
        engine.Resources.Register(CharacterGameplayData.ResourceName, Renamed);
        saved.SavePlayerClass();
        engine.Prefs.Save();
        string file = Path.Combine(Path.GetDirectoryName(engine.Prefs.FilePath)!, PlayerAccountService.FileName);
        if (account == Account.Refusing)
            Directory.CreateDirectory(file + ".pending");
        if (account == Account.Unreadable)
            File.WriteAllText(file, "{ not an account");
    };

    [Fact]
    public void A_first_start_stores_the_accounts_soldier_normalised_onto_the_catalogue()
    {
        using var rig = new MenuRig(beforeMenu: Before(PlayerClass.Support));

        CharacterSelection stored = rig.In(() => rig.Menu.Services!.Account!.Current.CharacterSelection!);
        Assert.Equal(("OwnMaleBody01", "OwnFemaleBody01", "OwnHeadNone", "OwnEquipmentNone"),
            (stored.MaleBody, stored.FemaleBody, stored.Head, stored.Equipment));
        Assert.Equal(stored.Loadout, rig.In(vx_Extensions.GetSavePlayerClass));
        Assert.False(rig.In(() => rig.Menu.AnyModal()));
    }

    [Fact]
    public void A_refused_save_is_undone_from_the_accounts_stored_soldier_with_an_error()
    {
        using var rig = new MenuRig(beforeMenu: Before(PlayerClass.Recon, Account.Refusing));
        rig.Click(MainMenuController.ErrorModal + "/DialogPanel/ActionsContainer/SecondaryButton");
        rig.OpenLoadout();
        CharacterSelection before = rig.In(() => rig.Menu.Loadout!.Selection!);

        rig.Click(Page + "/GenderOptions/Female");

        Assert.True(rig.Shown(MainMenuController.ErrorModal));
        Assert.Equal(CrusaderLoadoutController.SaveFailedKey, rig.In(() => rig.Menu.ErrorKey));
        CharacterSelection after = rig.In(() => rig.Menu.Loadout!.Selection!);
        Assert.Equal((before.Gender, before.BodyId, before.Loadout), (after.Gender, after.BodyId, after.Loadout));
        Assert.Equal(after.Loadout, rig.In(vx_Extensions.GetSavePlayerClass));
    }

    [Fact]
    public void Without_an_account_the_page_falls_back_to_the_normalised_default_of_the_saved_class_and_keeps_it()
    {
        using var rig = new MenuRig(beforeMenu: Before(PlayerClass.Recon, Account.Unreadable));
        Assert.Equal(MainMenuController.AccountUnavailableKey, rig.In(() => rig.Menu.ErrorKey));
        rig.Click(MainMenuController.ErrorModal + "/DialogPanel/ActionsContainer/SecondaryButton");
        rig.OpenLoadout();

        rig.Click(Page + "/LoadoutOptions/Engineer");
        rig.Click(Page + "/GenderOptions/Female");

        Assert.True(rig.Shown(MainMenuController.ErrorModal));
        Assert.Equal(CrusaderLoadoutController.SaveFailedKey, rig.In(() => rig.Menu.ErrorKey));
        CharacterSelection now = rig.In(() => rig.Menu.Loadout!.Selection!);
        Assert.Equal((CharacterGender.Male, "OwnMaleBody01", "OwnHeadNone", PlayerClass.Recon),
            (now.Gender, now.BodyId, now.Head, now.Loadout));
        Assert.Equal(PlayerClass.Recon, rig.In(vx_Extensions.GetSavePlayerClass));
        // The preview still wears a soldier of this catalogue.
        Assert.Equal("OwnMaleBody01", rig.In(() => rig.Menu.Preview!.Assembler!.CurrentBody!.id));
        Assert.Null(rig.In(() => rig.Menu.Services!.Account));
    }

    [Fact]
    public void The_page_keeps_each_genders_body_and_replaces_an_item_the_new_gender_cannot_wear_by_its_first_item()
    {
        using var rig = new MenuRig();
        rig.OpenLoadout();
        rig.Click(Page + "/BodyTypeOptions/Body2");
        rig.Click(Page + "/GenderOptions/Female");
        rig.Click(Page + "/Items/Viewport/Content/EquipmentItem04");
        Assert.Equal("HeadBeret", rig.In(() => rig.Menu.Loadout!.Selection!.Head));

        rig.Click(Page + "/GenderOptions/Male");

        CharacterSelection male = rig.In(() => rig.Menu.Loadout!.Selection!);
        // The beret is for women only; the page takes the category's first item, the none item here.
        Assert.Equal(("MaleBody02", "FemaleBody01", "HeadNone"), (male.MaleBody, male.FemaleBody, male.Head));
        Assert.Equal(male.Head, rig.In(() => rig.Menu.Services!.Account!.Current.CharacterSelection!.Head));
        // The grid shows only what a man can wear, the cells made for the longer list hidden.
        Assert.DoesNotContain(rig.In(() => rig.Menu.Loadout!.VisibleItems.Select(i => i.id).ToList()), id => id == "HeadBeret");
        Assert.False(rig.Shown(Page + "/Items/Viewport/Content/EquipmentItem05"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pages_normalisation_refuses_a_catalogue_without_bodies_or_items_for_a_gender(bool bodies)
    {
        CharacterMenuData catalogue = GreyboxCharacterCatalogue.Catalogue();
        if (bodies)
            catalogue.bodies = Array.FindAll(catalogue.bodies, b => b!.gender == CharacterGender.Male);
        else
            catalogue.items = Array.FindAll(catalogue.items, i => i!.category != EquipmentCategory.Legs);

        var error = Assert.Throws<InvalidOperationException>(() =>
            CrusaderLoadoutController.Normalize(new CharacterSelection(), catalogue));

        Assert.Equal(bodies ? "No bodies for Female" : "No equipment for Legs", error.Message);
    }
}
