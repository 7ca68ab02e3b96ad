/*
 * Covers how bots get their names and how a name becomes an identity of tier, avatar, emblem and
 * character. ChooseName picks a name not yet in the room, and Resolve derives the identity from
 * the name and the catalogue, alike on every client. Append writes the identity into spawn data
 * behind a marker, and Read takes it from there in place of the client's own derivation. A
 * remembered God name, also shared through a room property, holds the match to one God bot. Each
 * test runs its calls inside a headless engine, with or without a catalogue.
 */
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Bots;

public class BotProfilesTests
{
    /// <summary>
    /// The entries are uneven on purpose: a padded name, a blank one and a null, "rookie" repeating
    /// "Rookie" in another tier and case, "Player001" clashing with the fallback names, and a
    /// profile whose avatar and emblem are not in the lists. Several expected values below rest on
    /// these, so a change here moves them.
    /// </summary>
    private static BotCatalog Catalog() => new()
    {
        avatars = ["AvatarA", "AvatarB", "AvatarC", "AvatarD"],
        emblems = ["EmblemA", "EmblemB", "EmblemC"],
        noob = [new() { name = "Rookie" }, new() { name = " Sprout " }, new() { name = "  " }, null!],
        normal = [new() { name = "Gunner", avatar = "AvatarC", emblem = "EmblemB" }, new() { name = "rookie" }, new() { name = "Player001" }],
        pro = [new() { name = "Hawk", avatar = "AvatarGone", emblem = "EmblemGone" }, new() { name = "Viper" }],
        god = [new() { name = "Zeus" }],
    };

    private static (BotTier, string, string) Of(BotProfiles.Identity identity) => (identity.tier, identity.avatarId, identity.emblemId);

    /// <summary>
    /// Builds an engine without game content, so the catalogue given here is the one BotProfiles
    /// finds; null stands for a client that has none. The seed drives the random choice of names
    /// but must not influence identities.
    /// </summary>
    private static HeadlessEngine Client(BotCatalog? catalog, int seed = 7)
    {
        var game = new HeadlessEngine(withContent: false, registerAssets: false, seed: seed);
        if (catalog is not null)
            game.Engine.Resources.Register(BotCatalog.ResourceName, () => catalog);
        return game;
    }

    [Fact]
    public void Without_a_catalogue_names_count_up_from_Player001_skipping_taken_ones_in_any_case()
    {
        using var game = Client(null);
        game.Do(() =>
        {
            Assert.Null(BotProfiles.Catalog);
            // Null and empty entries stand for players without a name and must be passed over,
            // while "player002" blocks Player002 despite its case.
            var room = new List<string?> { null, "", "player002" };
            for (int i = 0; i < 3; i++)
                room.Add(BotProfiles.ChooseName(room));
            Assert.Equal(["Player001", "Player003", "Player004"], room.Skip(3));
            Assert.Equal((BotTier.Normal, "", ""), Of(BotProfiles.Resolve("Player001")));

            // With 001 to 999 taken the number grows to four digits, since the three-digit format
            // pads but does not cut.
            var full = Enumerable.Range(1, 999).Select(i => (string?)$"Player{i:D3}").ToList();
            Assert.Equal("Player1000", BotProfiles.ChooseName(full));
        });
    }

    [Fact]
    public void Names_chosen_into_one_room_are_unique_and_repeat_for_the_same_seed_then_fall_back_past_catalogue_names()
    {
        // Each run gets a new engine, so equal results come from the seed and not from state left
        // by the run before.
        List<string> Fill(int seed)
        {
            using var game = Client(Catalog(), seed);
            return game.In(() =>
            {
                var room = new List<string?>();
                for (int i = 0; i < 9; i++)
                    room.Add(BotProfiles.ChooseName(room));
                return room.Select(n => n!).ToList();
            });
        }

        // Nine choices exceed the seven distinct usable names of the catalogue, Player001 among
        // them. The order of the first seven depends on the seed, so they are compared sorted; the
        // last two are fallback names in a fixed order.
        var first = Fill(11);
        Assert.Equal(first, Fill(11));
        Assert.Equal(first.Count, first.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Six catalogue names (a name under two tiers counts once, trimmed, blanks skipped), then the fallback, which
        // avoids "Player001" because the catalogue holds it.
        Assert.Equal(["Gunner", "Hawk", "Player001", "Rookie", "Sprout", "Viper", "Zeus"],
            first.Take(7).Order(StringComparer.Ordinal));
        Assert.Equal(["Player002", "Player003"], first.Skip(7));
    }

    [Fact]
    public void While_the_room_has_a_God_bot_no_other_God_name_is_chosen()
    {
        var catalog = new BotCatalog { normal = [new() { name = "Gunner" }], god = [new() { name = "Zeus" }, new() { name = "Odin" }] };
        using var game = Client(catalog);
        game.Do(() =>
        {
            // The choice is random, so one draw could miss Odin by luck; twenty draws make a
            // broken rule likely to show.
            for (int i = 0; i < 20; i++)
                Assert.NotEqual(BotTier.God, BotProfiles.Tier(BotProfiles.ChooseName(["Zeus"])));
            // The God name was not chosen here but noticed among the room's names, and BeginMatch
            // must forget it again.
            Assert.Equal("Zeus", BotProfiles.godName);
            BotProfiles.BeginMatch();
            Assert.Null(BotProfiles.godName);

            // Once a God name is chosen, the next choices (the God name no longer in the room) take none.
            var room = new List<string?> { "Gunner" };
            // Gunner is taken, which leaves the two God names, so this choice has to return one of
            // them.
            string god = BotProfiles.ChooseName(room);
            Assert.Contains(god, new[] { "Zeus", "Odin" });
            Assert.Equal(god, BotProfiles.godName);
            // The room list still lacks the God name, so the remembered godName alone rules out
            // both Zeus and Odin and forces the fallback.
            Assert.Equal("Player001", BotProfiles.ChooseName(room));
        });
    }

    [Fact]
    public void A_God_bot_named_in_the_room_holds_for_a_master_that_takes_over()
    {
        var catalog = new BotCatalog { god = [new() { name = "Zeus" }] };
        using var master = new OfflineMaster();
        master.Game.Engine.Resources.Register(BotCatalog.ResourceName, () => catalog);
        Assert.Equal("Zeus", BotProfiles.ChooseName([]));
        // The God name reaches the room as a property some time after the choice, so the test must
        // wait before it wipes the local state.
        master.Until(() => master.RoomProperties.TryGetValue(BotProfiles.GodRoomKey, out var v) && (string?)v == "Zeus",
            "the room names the God bot");

        // A new master starts a match knowing nothing but the room.
        BotProfiles.Reset();
        BotProfiles.BeginMatch();
        // After Reset the name can come only from the room property, which BeginMatch reads. It
        // then rules out Zeus, the catalogue's one name, and the next choice falls back to
        // Player001.
        Assert.Equal("Zeus", BotProfiles.godName);
        Assert.Equal("Player001", BotProfiles.ChooseName([]));
    }

    [Fact]
    public void A_name_resolves_to_the_same_identity_on_two_clients_and_an_assigned_id_missing_from_the_catalogue_is_drawn()
    {
        using var a = Client(Catalog(), seed: 1);
        using var b = Client(Catalog(), seed: 99);
        string[] names = ["Rookie", "rookie", "Sprout", "Gunner", "Hawk", "Zeus", "Stranger", ""];
        var onA = a.In(() => names.Select(BotProfiles.Resolve).ToList());
        // The second client resolves the names in reverse order and under another seed; the last
        // Reverse puts the results back in line for comparison. An identity that depended on
        // earlier draws would differ here.
        var onB = b.In(() => names.Reverse().Select(BotProfiles.Resolve).Reverse().ToList());
        static (BotTier, string, string, string) Whole(BotProfiles.Identity i) =>
            (i.tier, i.avatarId, i.emblemId, $"{i.character.Gender} {i.character.BodyId} {i.character.Head} {i.character.Body} {i.character.Legs} {i.character.Equipment}");
        Assert.Equal(onA.Select(Whole), onB.Select(Whole));

        var catalog = Catalog();
        // "rookie" stands under Normal too but resolves to Noob, so the earlier tier wins whatever
        // the case. Names outside the catalogue, the empty one included, become Normal.
        Assert.Equal([BotTier.Noob, BotTier.Normal, BotTier.Noob, BotTier.Normal, BotTier.Pro, BotTier.God, BotTier.Normal, BotTier.Normal],
            onA.Select(i => i.tier));
        Assert.Equal((BotTier.Normal, "AvatarC", "EmblemB"), Of(onA[3]));
        // Hawk's assigned avatar and emblem are missing from the lists, so both are drawn from the
        // entries that do exist.
        Assert.Contains(onA[4].avatarId, catalog.avatars);
        Assert.Contains(onA[4].emblemId, catalog.emblems);
        // Unassigned avatars are spread over the catalogue, not all given its first entry.
        var spread = a.In(() => Enumerable.Range(0, 40).Select(i => BotProfiles.Resolve($"Bot{i}").avatarId).Distinct().Count());
        Assert.True(spread > 1, "every bot got the same avatar");
    }

    [Fact]
    public void The_bot_block_carries_the_identity_to_a_client_whose_own_derivation_would_differ()
    {
        using var master = Client(Catalog());
        // Append leaves the caller's items in front and adds four: the marker, the tier as an int,
        // the avatar and the emblem. Read depends on this order and these types.
        object?[] spawn = master.In(() => BotProfiles.Append(["Gunner", Team.Team2]));
        Assert.Equal(["Gunner", Team.Team2, BotProfiles.Marker, (int)BotTier.Normal, "AvatarC", "EmblemB"], spawn);

        // Without a catalogue this client would derive Normal with empty ids for Gunner, so the
        // ids checked below can come only from the block.
        using var other = Client(null);
        other.Do(() =>
        {
            Assert.True(BotProfiles.Read(spawn));
            Assert.Equal((BotTier.Normal, "AvatarC", "EmblemB"), Of(BotProfiles.Resolve("Gunner")));
            // Tier 3 is God. Reading such a block must also set godName, so that a client which
            // did not choose the name still keeps to one God bot.
            Assert.True(BotProfiles.Read(["Zeus", Team.Team1, BotProfiles.Marker, 3, "", ""]));
            Assert.Equal(BotTier.God, BotProfiles.Tier("Zeus"));
            Assert.Equal("Zeus", BotProfiles.godName);
            // A block is found after the name even when the name is the marker text itself.
            Assert.True(BotProfiles.Read(BotProfiles.Append([BotProfiles.Marker, Team.Team1])));
        });
    }

    [Fact]
    public void A_profile_dresses_its_bot_as_assigned_narrows_the_body_to_its_items_and_draws_the_rest_alike_everywhere()
    {
        // The three profiles cover the cases of dressing: Medic has every slot assigned, Scout has
        // no body but a head that limits it and legs that do not exist, and Brute has a body that
        // cannot wear the assigned head.
        BotCatalog Dressed() => new()
        {
            characters = GreyboxCharacterCatalogue.Catalogue(),
            normal =
            [
                new() { name = "Medic", body = "FemaleBody02", head = "HeadBeret", torso = "BodyTee", legs = "LegsRunner", equipment = "EquipmentRadio" },
                new() { name = "Scout", head = "HeadBeret", legs = "LegsGone" },
                new() { name = "Brute", body = "MaleBody01", head = "HeadBeret" },
            ],
        };
        // The fields are joined by spaces in a fixed order, so index 2 after a split is the head;
        // the checks below count on that.
        static string Look(CharacterSelection c) => $"{c.Gender} {c.BodyId} {c.Head} {c.Body} {c.Legs} {c.Equipment}";
        string[] names = ["Medic", "Scout", "Brute", "Stranger", "Drifter"];
        using var a = Client(Dressed(), seed: 1);
        using var b = Client(Dressed(), seed: 99);
        string[] onA = a.In(() => names.Select(n => Look(BotProfiles.Resolve(n).character)).ToArray());
        string[] onB = b.In(() => names.Select(n => Look(BotProfiles.Resolve(n).character)).ToArray());

        Assert.Equal(onA, onB);
        Assert.Equal("Female FemaleBody02 HeadBeret BodyTee LegsRunner EquipmentRadio", onA[0]);
        // A head only women wear narrows an unassigned body to theirs; an item the catalogue lacks narrows nothing.
        Assert.StartsWith("Female ", onA[1], StringComparison.Ordinal);
        Assert.EndsWith("HeadBeret", onA[1].Split(' ')[2], StringComparison.Ordinal);
        // An assigned body wins over an item it cannot wear: that slot is drawn among the items the body suits.
        Assert.StartsWith("Male MaleBody01 ", onA[2], StringComparison.Ordinal);
        Assert.NotEqual("HeadBeret", onA[2].Split(' ')[2]);
        // Two names without a profile must not look the same, which shows that the draw is seeded
        // by the name and not by a constant.
        Assert.NotEqual(onA[3], onA[4]);
    }

    [Fact]
    public void The_character_block_beside_the_bot_block_gives_the_identity_its_character_and_without_one_the_name_does()
    {
        using var master = Client(new BotCatalog { characters = GreyboxCharacterCatalogue.Catalogue() });
        using var other = Client(null);
        var chosen = new CharacterSelection { Gender = CharacterGender.Female, FemaleBody = "FemaleBody01", Head = "HeadCap" };
        // The character block goes in first and the bot block after it, so Read must search for
        // its marker rather than expect it right behind the team.
        object?[] spawn = master.In(() => BotProfiles.Append(CharacterGameplay.Append(["Gunner", Team.Team1], chosen)));
        other.Do(() =>
        {
            Assert.True(BotProfiles.Read(spawn));
            CharacterSelection worn = BotProfiles.Resolve("Gunner").character;
            Assert.Equal((CharacterGender.Female, "FemaleBody01", "HeadCap"), (worn.Gender, worn.FemaleBody, worn.Head));
            // Without a catalogue of its own this client's name-derived character is the plain default one.
            Assert.True(BotProfiles.Read(BotProfiles.Append(["Rover", Team.Team1])));
            Assert.Equal(new CharacterSelection().BodyId, BotProfiles.Resolve("Rover").character.BodyId);
        });
    }

    /// <summary>
    /// Read is strict about types: the first item must be a string, the tier a boxed int, and both
    /// ids strings. A tier of "2" or (byte)2 is refused rather than converted, the marker must
    /// match in case, and a block cut short by one item does not count.
    /// </summary>
    public static TheoryData<string, object?[]?> Malformed => new()
    {
        { "no data", null },
        { "empty", [] },
        { "no name", [7, Team.Team1, BotProfiles.Marker, 2, "AvatarA", "EmblemA"] },
        { "no block", ["Hawk", Team.Team1] },
        { "short block", ["Hawk", Team.Team1, BotProfiles.Marker, 2, "AvatarA"] },
        { "tier as text", ["Hawk", Team.Team1, BotProfiles.Marker, "2", "AvatarA", "EmblemA"] },
        { "tier as byte", ["Hawk", Team.Team1, BotProfiles.Marker, (byte)2, "AvatarA", "EmblemA"] },
        { "avatar as number", ["Hawk", Team.Team1, BotProfiles.Marker, 2, 5, "EmblemA"] },
        { "missing emblem", ["Hawk", Team.Team1, BotProfiles.Marker, 2, "AvatarA", null] },
        { "marker in another case", ["Hawk", Team.Team1, "KORVANE.BOT.V1", 3, "AvatarA", "EmblemA"] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_block_is_refused_and_the_identity_is_derived_from_the_name(string what, object?[]? items)
    {
        using var game = Client(Catalog());
        game.Do(() =>
        {
            Assert.False(BotProfiles.Read(items), what);
            // A refused block must leave nothing behind. This is checked before the tier is asked
            // for, as resolving the name may store an identity of its own.
            Assert.Empty(BotProfiles.identities);
            // Pro comes from this client's catalogue entry for Hawk.
            Assert.Equal(BotTier.Pro, BotProfiles.Tier("Hawk"));
            Assert.Null(BotProfiles.godName);
        });
    }

    [Fact]
    public void A_block_with_an_undefined_tier_reads_as_Normal_and_the_first_block_counts()
    {
        using var game = Client(Catalog());
        game.Do(() =>
        {
            // Tier 7 is not defined and falls back to Normal, while the avatar and emblem of the
            // same block are kept. The second block would make Hawk a God bot, so the null godName
            // below shows that it was ignored.
            Assert.True(BotProfiles.Read(["Hawk", Team.Team1, BotProfiles.Marker, 7, "AvatarA", "EmblemA", BotProfiles.Marker, 3, "", ""]));
            Assert.Equal((BotTier.Normal, "AvatarA", "EmblemA"), Of(BotProfiles.Resolve("Hawk")));
            Assert.Null(BotProfiles.godName);
        });
    }

    [Fact]
    public void The_shipped_catalogue_names_bots_of_every_tier_once_with_no_text_the_statistics_sync_splits_on()
    {
        // This engine loads the game's content, so the checks run on the real catalogue and fail
        // when an edit to it breaks a naming rule.
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            var catalog = BotProfiles.Catalog!;
            BotProfile[][] tiers = [catalog.noob, catalog.normal, catalog.pro, catalog.god];
            Assert.All(tiers, Assert.NotEmpty);
            string[] names = tiers.SelectMany(t => t).Select(p => p.name).ToArray();
            // Names are compared without regard to case because ChooseName and Resolve match them
            // that way; two names differing only in case would be one bot.
            Assert.Equal(names.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
            Assert.All(names, n => Assert.True(n.Trim() == n && n.Length > 0 && n.IndexOfAny([',', '|', '&']) < 0, n));
            Assert.Equal(BotTier.God, BotProfiles.Tier(catalog.god[0].name));
            Assert.Equal(BotTier.Noob, BotProfiles.Tier(catalog.noob[0].name));
            Assert.Equal(0.15f, BotAISettings.Current.perceptionInterval);
        });
    }

    [Fact]
    public void The_name_seed_is_the_32_bit_hash_of_the_name_s_code_units()
    {
        // The exact values are pinned because clients derive a bot's looks from this seed and must
        // agree on it. Each constant is above int.MaxValue, so unchecked is needed to reinterpret
        // its bits as a negative int.
        Assert.Equal(unchecked((int)2166136261u), BotProfiles.NameSeed(""));
        Assert.Equal(unchecked((int)0xE40C292Cu), BotProfiles.NameSeed("a"));
        Assert.Equal(unchecked((int)0xBF9CF968u), BotProfiles.NameSeed("foobar"));
        // The order of the characters has to matter, or names made of the same letters would share
        // a seed.
        Assert.NotEqual(BotProfiles.NameSeed("ab"), BotProfiles.NameSeed("ba"));
    }
}
