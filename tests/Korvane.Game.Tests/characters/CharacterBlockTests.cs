/*
 * Checks the block of values that carries a character's look to other clients behind the spawn
 * data. Append writes it, TryRead accepts or refuses it, and ReadOrDefault turns a refused one
 * into the default character with a warning. A block is seven values long: the marker, the gender
 * as an int, then the ids of body, head, top, legs and equipment. The later tests call Register
 * and push arrays through the vx_Hook filters. Ids are normalised against the running client's
 * catalogue, so the tests start an engine that has one, except where its absence is the point.
 */
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Characters;

public class CharacterBlockTests
{
    /// <summary>
    /// Passing no catalogue gives the small one shared with the normalising tests. The caller
    /// disposes the returned engine.
    /// </summary>
    private static HeadlessEngine Client(CharacterMenuData? catalogue = null) =>
        CharacterNormalizeTests.Client(catalogue ?? CharacterNormalizeTests.SmallCatalogue());

    /// <summary>
    /// Puts two spawn values ahead of the block. Gender is an object and the ids are open-ended so
    /// that a test can supply a wrong type or too few values: Block(0, "M1") yields five entries
    /// where a whole one has nine.
    /// </summary>
    private static object?[] Block(object? gender, params object?[] ids) => [Team.Team1, 0, CharacterGameplay.Marker, gender, .. ids];

    [Fact]
    public void A_selection_travels_after_the_spawn_data_and_reads_back_normalised()
    {
        using var game = Client();
        game.Do(() =>
        {
            var chosen = new CharacterSelection { Gender = CharacterGender.Female, FemaleBody = "F1", MaleBody = "M2", Head = "Cap", Body = "Vest", Legs = "Kilt" };
            object?[] own = [Team.Team1, 0];
            object?[] data = CharacterGameplay.Append(own, chosen);

            // The look is normalised before it is written: the unknown Kilt becomes NoLegs and the
            // unset equipment NoKit. One body id travels, the one for the chosen gender, so M2 is
            // left out.
            Assert.Equal([Team.Team1, 0, CharacterGameplay.Marker, 1, "F1", "Cap", "Vest", "NoLegs", "NoKit"], data);
            // The gender has to be boxed as a plain int, since TryRead refuses other types, a long
            // or a byte included.
            Assert.IsType<int>(data[3]);
            // An array that already holds a block comes back as the same instance, so the first
            // selection stays and the default one passed here is ignored.
            Assert.Same(data, CharacterGameplay.Append(data, new CharacterSelection()));

            Assert.True(CharacterGameplay.TryRead(data, out var read));
            // Neither the class nor the other gender's body travels: both come back as the catalogue's fall-backs.
            Assert.Equal((CharacterGender.Female, "F1", "M1", PlayerClass.Recon, "Cap", "Vest", "NoLegs", "NoKit"),
                (read.Gender, read.FemaleBody, read.MaleBody, read.Loadout, read.Head, read.Body, read.Legs, read.Equipment));
        });
    }

    /// <summary>
    /// Most rows spoil one detail of an otherwise whole block. The oversized id is one character
    /// past MaxIdLength. The last row puts a good block behind a broken one, which must still fail:
    /// the first marker decides, and reading does not go on to look for another.
    /// </summary>
    public static TheoryData<string, object?[]?> Malformed => new()
    {
        { "no data", null },
        { "no marker", [Team.Team1, 0, "M1", 0, "Cap", "Vest", "Cargo", "NoKit"] },
        { "marker in another case", [Team.Team1, 0, "Korvane.Character.V1", 0, "M1", "Cap", "Vest", "Cargo", "NoKit"] },
        { "marker last", [Team.Team1, 0, CharacterGameplay.Marker] },
        { "five values after the marker", Block(0, "M1", "Cap", "Vest", "Cargo") },
        { "gender as a team", Block(Team.Team2, "M1", "Cap", "Vest", "Cargo", "NoKit") },
        { "gender as a long", Block(1L, "M1", "Cap", "Vest", "Cargo", "NoKit") },
        { "gender as a byte", Block((byte)1, "M1", "Cap", "Vest", "Cargo", "NoKit") },
        { "gender as text", Block("1", "M1", "Cap", "Vest", "Cargo", "NoKit") },
        { "missing body id", Block(0, null, "Cap", "Vest", "Cargo", "NoKit") },
        { "id as a number", Block(0, "M1", "Cap", 3, "Cargo", "NoKit") },
        { "oversized id", Block(0, "M1", new string('x', CharacterGameplay.MaxIdLength + 1), "Vest", "Cargo", "NoKit") },
        { "a later whole block behind a broken first", [.. Block(0, "M1"), CharacterGameplay.Marker, 0, "M2", "Cap", "Vest", "Cargo", "NoKit"] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_block_from_another_client_gives_the_default_character_with_a_warning(string why, object?[]? data)
    {
        using var game = Client();
        game.Do(() =>
        {
            Assert.False(CharacterGameplay.TryRead(data, out var none), why);
            Assert.Null(none);
            // Capture starts after TryRead, so the warning found below has to come from
            // ReadOrDefault.
            using var log = Log.Capture();
            var worn = CharacterGameplay.ReadOrDefault(data, "ben");
            Assert.Equal(("M1", "HeadBareM", "Bare", "NoLegs", "NoKit"), (worn.BodyId, worn.Head, worn.Body, worn.Legs, worn.Equipment));
            // The name handed to ReadOrDefault has to appear in the warning, so that the log tells
            // whose data was bad.
            Assert.True(log.Contains(LogLevel.Warning, "ben"), why);
        });
    }

    [Fact]
    public void Ids_this_build_lacks_are_read_as_fall_backs_with_a_warning_and_a_known_block_without_one()
    {
        using var game = Client();
        game.Do(() =>
        {
            using var log = Log.Capture();
            var known = CharacterGameplay.ReadOrDefault(Block(0, "M2", "Cap", "Vest", "Cargo", "NoKit"), "ana");
            Assert.Equal(("M2", "Cap", "Cargo"), (known.BodyId, known.Head, known.Legs));
            Assert.Empty(log.Lines);

            // Here 5 is an int and so passes as well formed, but it names no gender and is read as
            // Male. M2 is then a valid male body and stays, while the unknown Crown becomes
            // HeadBareM. An odd value costs its own slot and not the whole look.
            var odd = CharacterGameplay.ReadOrDefault(Block(5, "M2", "Crown", "Vest", "Cargo", "NoKit"), "ben");
            Assert.Equal((CharacterGender.Male, "M2", "HeadBareM"), (odd.Gender, odd.BodyId, odd.Head));
            Assert.True(log.Contains(LogLevel.Warning, "Head"));
        });
    }

    [Fact]
    public void Registered_twice_the_hooks_add_one_block_each_and_bots_get_their_identity_after_it()
    {
        using var game = Client();
        game.Do(() =>
        {
            CharacterGameplay.Register();
            CharacterGameplay.Register();
            var player = (object?[])vx_Hook.ApplyFilters(vx_Hook.PlayerNetInstanceData, (object?)new object?[] { Team.Team1, 0 })!;
            // Two spawn values plus one block of seven make nine. A second block from the repeated
            // Register would make sixteen.
            Assert.Equal(9, player.Length);
            Assert.True(CharacterGameplay.TryRead(player, out _));

            var bot = (object?[])vx_Hook.ApplyFilters(vx_Hook.Filter_BotNetInstanceData, (object?)new object?[] { "Hawk", Team.Team2 })!;
            // Two values, the seven of the look and the four of the bot identity make 13, which
            // puts the identity's marker at index 9.
            Assert.Equal(13, bot.Length);
            Assert.Equal(("Hawk", Team.Team2, CharacterGameplay.Marker, BotProfiles.Marker), (bot[0], bot[1], bot[2], bot[9]));
            Assert.True(CharacterGameplay.TryRead(bot, out var worn));
            // The bot was spawned for Team2 but is compared with the Team1 selection, so the body
            // for this name has to be the same on either side.
            Assert.Equal(CharacterGameplay.BotSelection("Hawk", Team.Team1).BodyId, worn.BodyId);

            // The spawner that already put the identity in gets no second one.
            object?[] spawner = BotProfiles.Append(["Hawk", Team.Team2]);
            // The identity is already in place here, ahead of the look. The hook adds just its
            // seven values to the six present, giving 13 again in a different order.
            var once = (object?[])vx_Hook.ApplyFilters(vx_Hook.Filter_BotNetInstanceData, (object?)spawner)!;
            Assert.Equal(13, once.Length);
            Assert.Single(once, v => Equals(v, BotProfiles.Marker));

            // A payload that is not an array, or one too short to hold a name and a team, is
            // handed back untouched instead of throwing inside the spawn path.
            Assert.Equal("not an array", vx_Hook.ApplyFilters(vx_Hook.PlayerNetInstanceData, (object?)"not an array"));
            object?[] lone = ["Hawk"];
            Assert.Same(lone, vx_Hook.ApplyFilters(vx_Hook.Filter_BotNetInstanceData, (object?)lone));
        });
    }

    [Fact]
    public void Without_a_catalogue_the_hooks_pass_everything_through()
    {
        // With content and asset registration off there is no catalogue to normalise against, so
        // the filters return the very instance they were given.
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            CharacterGameplay.Register();
            object?[] own = [Team.Team1, 0];
            Assert.Same(own, vx_Hook.ApplyFilters(vx_Hook.PlayerNetInstanceData, (object?)own));
            var loadout = new vx_PlayerClassLoadout();
            Assert.Same(loadout, vx_Hook.ApplyFilters(vx_Hook.Filter_LocalPlayerLoadout, loadout));
        });
    }

    [Fact]
    public void The_class_loadout_comes_from_its_preview_only_when_that_preview_has_one()
    {
        var catalogue = CharacterNormalizeTests.SmallCatalogue();
        var recon = new vx_PlayerClassLoadout { Primary = 7 };
        catalogue.loadouts[1]!.loadout = recon;
        using var game = Client(catalogue);
        game.Do(() =>
        {
            CharacterGameplay.Register();
            var framework = new vx_PlayerClassLoadout();
            // The saved class, Assault, has no preview and falls back to the first, Recon.
            Assert.Same(recon, vx_Hook.ApplyFilters(vx_Hook.Filter_LocalPlayerLoadout, framework));
            // The entry is cleared after the hook was registered and had already run once, and the
            // next call returns the framework's loadout. The hook therefore reads the catalogue
            // afresh on each call and keeps no copy.
            catalogue.loadouts[1]!.loadout = null;
            Assert.Same(framework, vx_Hook.ApplyFilters(vx_Hook.Filter_LocalPlayerLoadout, framework));
        });
    }

    [Fact]
    public void A_bot_name_gives_the_same_character_on_every_client_and_names_differ_in_looks()
    {
        string[] names = ["Hawk", "Viper", "Zeus", "Rookie", "Gunner", "Sprout"];
        // Each call starts its own engine, standing for a separate client. Equal lists show that a
        // bot's look follows from its name and catalogue and not from state left in one engine.
        List<string> Looks()
        {
            using var game = CharacterNormalizeTests.Client(GreyboxCharacterCatalogue.Catalogue());
            return game.In(() => names.Select(n => CharacterGameplay.BotSelection(n, Team.Team1))
                .Select(s => $"{s.BodyId} {s.Head} {s.Body} {s.Legs} {s.Equipment}").ToList());
        }

        var first = Looks();
        Assert.Equal(first, Looks());
        // Six names have to give at least five different looks, so a single coincidence is
        // tolerated.
        Assert.True(first.Distinct().Count() >= 5, string.Join(" | ", first));
    }
}
