/*
 * Tests the component that swaps the templates players and bots are spawned from. Once active, it
 * answers the player and bot prefab filters by rewriting position 0 of the argument array, and
 * puts its templates into the relay's default pool so that the new names can be instantiated.
 * Template and Swap build the pieces, first on a lone engine and then in a room, where each client
 * must resolve the swapped name by itself.
 */
using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Characters;

public class ActorTemplateSwapTests
{
    /// <summary>A game template named <paramref name="name"/>: a networked marker object kept under an inactive holder,
    /// so it never wakes itself.</summary>
    private static SceneObject Template(string name)
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var template = new SceneObject(name, typeof(RelayView));
        template.Transform.SetParent(holder.Transform, keepWorldPose: false);
        return template;
    }

    private static GameUIActorPrefabs Swap(params GameUIActorPrefabs.Replacement[] replacements)
    {
        var host = new SceneObject("GameUI");
        // The host stays inactive until the replacements are set, because the component takes them
        // up when it wakes. Adding it to an active object would wake it with none.
        host.SetActive(false);
        var swap = host.AddComponent<GameUIActorPrefabs>();
        swap.replacements = replacements;
        host.SetActive(true);
        return swap;
    }

    [Fact]
    public void Only_the_first_matching_replacement_with_a_template_changes_position_0_in_place()
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            SceneObject framework = Template("PlayerTeam1"), first = Template("GamePlayerA"), second = Template("GamePlayerB");
            SceneObject gone = Template("GameBotGone");
            GameUIActorPrefabs swap = Swap(
                new GameUIActorPrefabs.Replacement { originalName = "BotTeam1", prefab = gone },
                new GameUIActorPrefabs.Replacement { original = framework, prefab = first },
                new GameUIActorPrefabs.Replacement { original = framework, prefab = second },
                new GameUIActorPrefabs.Replacement { originalName = "BotTeam1", prefab = second },
                new GameUIActorPrefabs.Replacement { originalName = "BotTeam2" });
            // Destroyed only after the swap has taken it up, so the first BotTeam1 entry now
            // points at a dead template and the later one has to win.
            EngineObject.DestroyImmediate(gone);

            // The same replacement is asked for in both forms. A template object is replaced by an
            // object, and a name by a name, matched against the name of the original.
            object?[] byObject = [framework, Team.Team1, 0], byName = ["PlayerTeam1", Team.Team1, 0];
            Assert.Same(byObject, vx_Hook.ApplyFilters(vx_Hook.Filter_PlayerPrefabToInstance, (object?)byObject));
            Assert.Same(first, byObject[0]);
            vx_Hook.ApplyFilters(vx_Hook.Filter_PlayerPrefabToInstance, (object?)byName);
            Assert.Equal("GamePlayerA", byName[0]);

            var cases = new (object? Value, object? Expected)[]
            {
                (new object?[] { "BotTeam1", Team.Team1 }, "GamePlayerB"),  // a template that is gone never matches
                (new object?[] { "BotTeam2", Team.Team2 }, "BotTeam2"),     // nor a replacement without one
                (new object?[] { "Unknown", Team.Team2 }, "Unknown"),
                (new object?[] { 7, Team.Team2 }, 7),
            };
            foreach ((object? value, object? expected) in cases)
            {
                // The filter returns the very value it was given, whether or not something
                // matched; only its first element may differ.
                Assert.Same(value, vx_Hook.ApplyFilters(vx_Hook.Filter_BotSpawnPrefab, value));
                Assert.Equal(expected, ((object?[])value!)[0]);
            }
            // Values without a position 0 to swap, such as an empty array, a plain string or null,
            // must come back untouched and without an exception.
            object?[] empty = [];
            Assert.Same(empty, swap.Player(empty));
            Assert.Equal("text", swap.Player("text"));
            Assert.Null(swap.Bot(null));

            // Disabling the component takes its filters off the hook, so BotTeam1 stays as asked.
            swap.Enabled = false;
            object?[] after = ["BotTeam1", Team.Team1];
            vx_Hook.ApplyFilters(vx_Hook.Filter_BotSpawnPrefab, (object?)after);
            Assert.Equal("BotTeam1", after[0]);
        });
    }

    [Fact]
    public void A_bot_spawned_from_a_swapped_template_is_built_from_it_on_every_client_and_a_late_joiner()
    {
        // Each client gets its own swap and its own GameBot template when its map loads. Only the
        // name is shared, so a client lacking the template could not build the bot.
        using var room = new MatchRoom
        {
            MapLoaded = client => client.Do(() => Swap(new GameUIActorPrefabs.Replacement { originalName = "BotTeam1", prefab = Template("GameBot") })),
        };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        int view = c[0].In(() =>
        {
            // Does what a spawner does: asks the filter for the template first, then instantiates
            // under the name that comes back.
            object?[] asked = ["BotTeam1", Team.Team1];
            string template = (string)((object?[])vx_Hook.ApplyFilters(vx_Hook.Filter_BotSpawnPrefab, (object?)asked)!)[0]!;
            return RelayNetwork.InstantiateForRoom(template, new Vector3(2f, 0f, 0f), Quaternion.Identity)!.GetComponent<RelayView>()!.ViewId;
        });
        // Joins after the bot was spawned, so it has to build the bot from what the room kept.
        MatchClient cid = room.Join("cid");
        foreach (MatchClient seer in new[] { c[0], c[1], cid })
        {
            room.Until(() => seer.In(() => RelayNetwork.FindView(view) is not null), seer.Nick + " makes the bot");
            Assert.Equal("GameBot" + TemplateRegistry.CloneSuffix, seer.In(() => RelayNetwork.FindView(view)!.SceneObject.Name));
            // The template sits under an inactive holder, so the clone must not take over that
            // inactive state.
            Assert.True(seer.In(() => RelayNetwork.FindView(view)!.SceneObject.ActiveInHierarchy));
        }
    }

    [Fact]
    public void The_default_pool_caches_the_templates_by_name_and_a_pool_of_its_own_only_gets_the_names_swapped()
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            // The system has to exist before the swap wakes, since waking is what fills the pool's
            // cache.
            RelayNetworkSystem system = Engine.Current.AddSystem(new RelayNetworkSystem());
            var shared = (RelayTemplatePool)system.TemplatePool!;
            SceneObject cached = Template("GameBot");
            GameUIActorPrefabs first = Swap(new GameUIActorPrefabs.Replacement { originalName = "BotTeam1", prefab = cached });
            Assert.Same(cached, shared.Cache["GameBot"]);
            // Disabling ends the renaming but leaves the cache entry, so GameBot can still be
            // instantiated by name.
            first.Enabled = false;
            Assert.Same(cached, shared.Cache["GameBot"]);

            var own = new NamedPool();
            system.TemplatePool = own;
            // The earlier swap is disabled by now, so this one alone answers for BotTeam1.
            Swap(new GameUIActorPrefabs.Replacement { originalName = "BotTeam1", prefab = Template("OtherBot") });
            object?[] asked = ["BotTeam1", Team.Team1];
            vx_Hook.ApplyFilters(vx_Hook.Filter_BotSpawnPrefab, (object?)asked);
            Assert.Equal("OtherBot", asked[0]);
            // The default pool is no longer the system's pool, so it must not receive the new
            // template.
            Assert.False(shared.Cache.ContainsKey("OtherBot"));
            Assert.Equal(0, own.Made);
        });
    }

    /// <summary>
    /// A pool with nothing beyond the interface, so there is no cache for the swap to fill. Made
    /// counts instantiations, and staying at 0 shows that swapping a name builds nothing.
    /// </summary>
    private sealed class NamedPool : IRelayTemplatePool
    {
        public int Made { get; private set; }

        public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation)
        {
            Made++;
            return new SceneObject(template);
        }

        public void Destroy(SceneObject obj) => EngineObject.Destroy(obj);
    }
}
