/*
 * Checks how CharacterGameplay.Normalize turns a selection into one the registered catalogue can
 * dress. SmallCatalogue builds a tiny catalogue by hand, Client registers it as a resource in a
 * bare headless engine, and Normalize runs inside that engine, where it finds the catalogue.
 * Results are compared as single lines of text from Row, so one string covers all the fields.
 * Catalogues robbed of a fall-back must raise an error, and the last test inspects the greybox
 * catalogue directly, without an engine.
 */
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterNormalizeTests
{
    /// <summary>
    /// A part without shapes is enough, since these tests compare ids and build no body.
    /// </summary>
    private static readonly CharacterPartModel Model = new("Part", []);

    /// <summary>Missing entries among the real ones; none items that suit one gender each, so a fall-back must look
    /// at the gender; no entry carries a default id; the fall-back class is not the first enum value.</summary>
    internal static CharacterMenuData SmallCatalogue() => new()
    {
        bodies =
        [
            null,
            new BodyDefinition { id = "F1", gender = CharacterGender.Female, prefab = Model },
            new BodyDefinition { id = "M1", gender = CharacterGender.Male, prefab = Model },
            new BodyDefinition { id = "M2", gender = CharacterGender.Male, prefab = Model },
        ],
        items =
        [
            null,
            new EquipmentItemData { id = "HeadBareM", category = EquipmentCategory.Head, isNone = true, female = false },
            new EquipmentItemData { id = "HeadBareF", category = EquipmentCategory.Head, isNone = true, male = false },
            new EquipmentItemData { id = "Beard", category = EquipmentCategory.Head, prefab = Model, female = false },
            new EquipmentItemData { id = "Cap", category = EquipmentCategory.Head, prefab = Model },
            new EquipmentItemData { id = "Bare", category = EquipmentCategory.Body, isNone = true },
            new EquipmentItemData { id = "Vest", category = EquipmentCategory.Body, prefab = Model },
            new EquipmentItemData { id = "NoLegs", category = EquipmentCategory.Legs, isNone = true },
            new EquipmentItemData { id = "Cargo", category = EquipmentCategory.Legs, prefab = Model },
            new EquipmentItemData { id = "NoKit", category = EquipmentCategory.Equipment, isNone = true },
        ],
        loadouts = [null, new LoadoutPreview { playerClass = PlayerClass.Recon }, new LoadoutPreview { playerClass = PlayerClass.Support }],
    };

    /// <summary>
    /// The caller owns and disposes the engine. A null catalogue registers nothing, which is how a
    /// test reaches the path where Normalize has no catalogue to consult.
    /// </summary>
    internal static HeadlessEngine Client(CharacterMenuData? catalogue)
    {
        var game = new HeadlessEngine(withContent: false, registerAssets: false);
        if (catalogue is not null)
            game.Engine.Resources.Register(CharacterGameplayData.ResourceName, () => new CharacterGameplayData { catalogue = catalogue });
        return game;
    }

    /// <summary>
    /// Prints both body ids whatever the gender, because Normalize repairs the unused one too. A
    /// null id prints as nothing.
    /// </summary>
    private static string Row(CharacterSelection s) =>
        $"{s.Gender} {s.MaleBody} {s.FemaleBody} {s.Loadout} {s.Head} {s.Body} {s.Legs} {s.Equipment}";

    /// <summary>
    /// Expected texts follow the order of Row. An unusable body id becomes the first body of its
    /// gender, an unusable item the none item of its slot that suits the gender, and a class
    /// without a preview becomes Recon, the first real loadout. So a female with "Beard", which is
    /// male-only, gets HeadBareF, while her Vest stays. The undefined gender 7 becomes Male before
    /// the items are judged, so there "Beard" is kept. Ids are compared with case, so "CAP" does
    /// not find "Cap".
    /// </summary>
    public static TheoryData<string, CharacterSelection, string> Cases => new()
    {
        { "defaults the catalogue lacks", new CharacterSelection(), "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
        { "known ids kept", new() { MaleBody = "M2", Loadout = PlayerClass.Support, Head = "Cap", Body = "Vest", Legs = "Cargo", Equipment = "NoKit" },
            "Male M2 F1 Support Cap Vest Cargo NoKit" },
        { "unknown ids", new() { MaleBody = "Tank", FemaleBody = "F1", Head = "Crown", Body = "Cape", Legs = "Kilt", Equipment = "Jetpack" },
            "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
        { "ids differing only in case", new() { MaleBody = "m2", Head = "CAP", Body = "vest" }, "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
        { "missing ids", new() { MaleBody = null!, FemaleBody = null!, Head = null!, Body = null!, Legs = null!, Equipment = null! },
            "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
        { "male-only head on a female", new() { Gender = CharacterGender.Female, FemaleBody = "F1", Head = "Beard", Body = "Vest" },
            "Female M1 F1 Recon HeadBareF Vest NoLegs NoKit" },
        { "male-only none head on a female", new() { Gender = CharacterGender.Female, Head = "HeadBareM" }, "Female M1 F1 Recon HeadBareF Bare NoLegs NoKit" },
        { "male body as the female body", new() { Gender = CharacterGender.Female, FemaleBody = "M2", MaleBody = "F1" }, "Female M1 F1 Recon HeadBareF Bare NoLegs NoKit" },
        { "undefined gender", new() { Gender = (CharacterGender)7, FemaleBody = "Nobody", Head = "Beard" }, "Male M1 F1 Recon Beard Bare NoLegs NoKit" },
        { "items locked to another slot", new() { Head = "Cargo", Body = "Cap", Legs = "Vest", Equipment = "HeadBareM" }, "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
        { "class without a preview", new() { Loadout = PlayerClass.Engineer }, "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
        { "undefined class", new() { Loadout = (PlayerClass)9 }, "Male M1 F1 Recon HeadBareM Bare NoLegs NoKit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_selection_maps_onto_the_catalogue_without_touching_the_original(string why, CharacterSelection given, string expected)
    {
        using var game = Client(SmallCatalogue());
        // Taken before the call, so that a change made to the caller's selection shows up in the
        // later comparison.
        string before = Row(given);
        var normalised = game.In(() => CharacterGameplay.Normalize(given));
        Assert.True(expected == Row(normalised), $"{why}: {Row(normalised)}");
        Assert.Equal(before, Row(given));
        Assert.NotSame(given, normalised);
    }

    [Fact]
    public void Without_a_catalogue_a_copy_comes_back_unchanged()
    {
        using var game = Client(null);
        // With a catalogue both values would be replaced, "Crown" by a none head and gender 7 by
        // Male. Getting them back shows that no rule was applied.
        var given = new CharacterSelection { Head = "Crown", Gender = (CharacterGender)7 };
        var copy = game.In(() => CharacterGameplay.Normalize(given));
        Assert.NotSame(given, copy);
        Assert.Equal(Row(given), Row(copy));
    }

    /// <summary>
    /// Each action removes one fall-back from a fresh catalogue. The null entries stay in, since a
    /// null gender or id differs from the value filtered out. The missing female body matters even
    /// for a male selection, because both body ids are normalised.
    /// </summary>
    public static TheoryData<string, Action<CharacterMenuData>, string> Broken => new()
    {
        { "no female body", c => c.bodies = Array.FindAll(c.bodies, b => b?.gender != CharacterGender.Female), "Missing bodies for Female" },
        { "no male body", c => c.bodies = Array.FindAll(c.bodies, b => b?.gender != CharacterGender.Male), "Missing bodies for Male" },
        { "no none legs", c => c.items = Array.FindAll(c.items, i => i?.id != "NoLegs"), "No Legs none item for Male" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_catalogue_missing_a_fall_back_fails_loudly_and_lists_the_problem(string why, Action<CharacterMenuData> breakIt, string message)
    {
        var catalogue = SmallCatalogue();
        breakIt(catalogue);
        using var game = Client(catalogue);
        var error = game.In(() => Assert.Throws<InvalidOperationException>(() => CharacterGameplay.Normalize(new CharacterSelection())));
        // The whole message must match, as it names the gap and the gender for whoever maintains
        // the catalogue.
        Assert.True(message == error.Message, why);
        // Problems must report the same text, so a catalogue can be checked up front, before a
        // selection runs into the gap.
        Assert.Contains(message, catalogue.Problems());
    }

    [Fact]
    public void The_shipped_catalogue_is_usable_and_offers_every_category_for_both_genders()
    {
        var catalogue = GreyboxCharacterCatalogue.Catalogue();
        Assert.Empty(catalogue.Problems());
        Assert.Equal(2, catalogue.bodies.Count(b => b!.gender == CharacterGender.Male));
        Assert.Equal(2, catalogue.bodies.Count(b => b!.gender == CharacterGender.Female));
        foreach (EquipmentCategory category in Enum.GetValues<EquipmentCategory>())
        {
            foreach (CharacterGender gender in Enum.GetValues<CharacterGender>())
            {
                // Counts real items only; one that suits both genders counts for each of them.
                int worn = catalogue.items.Count(i => i!.category == category && !i.isNone && i.Supports(gender));
                Assert.True(worn >= 3, $"{category} for {gender}: {worn} items");
            }
        }
        // Bodies and items are pooled, so an id may not repeat even between a body and an item.
        // Ordinal comparison lets ids differ by case alone, in line with Normalize.
        var ids = catalogue.bodies.Select(b => b!.id).Concat(catalogue.items.Select(i => i!.id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.True(ids.TrueForAll(id => id.Length <= CharacterGameplay.MaxIdLength));
        // Takes the colour of the first shape of each worn item and wants at least four different
        // ones. An item that is not a none item must therefore have a prefab with at least one
        // shape, or this line throws.
        Assert.True(catalogue.items.Where(i => !i!.isNone).Select(i => i!.prefab!.Shapes[0].Color).Distinct().Count() >= 4);
        Assert.Contains(catalogue.items, i => i!.coversFace);
    }
}
