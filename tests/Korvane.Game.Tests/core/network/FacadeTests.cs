/*
 * Exercises the framework facade and its helpers on three kinds of stage. Tests that need
 * replicated objects, stored properties or leaving a room use NetworkedGames, where a change must
 * be awaited with Until before it is checked. Tests on one player's own properties use an
 * unconnected GameClient, and those that need only a scene use a bare HeadlessEngine. Scene code
 * has to run with the right engine current, hence the In, Do and Enter wrappers around nearly each
 * step. The two private classes at the end stand in for the health manager and the game mode.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>The framework facade, actor records and property helpers against real rooms and scenes.</summary>
public class FacadeTests
{
    /// <summary>
    /// The mode is stored as an int, so the points test also depends on the facade turning that
    /// number back into a GameMode.
    /// </summary>
    private static RoomOptions TeamDeathmatch() =>
        new() { Properties = new PropertyTable { [PropertiesKeys.RoomGameMode] = (int)GameMode.TDM } };

    [Fact]
    public void Actor_records_read_name_and_team_from_spawn_data_and_survive_spawn_data_of_the_wrong_types()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        // Registered on both clients, because each one builds its own copy of a spawned body from
        // the template name.
        foreach (GameClient client in c)
            client.Engine.Templates.Register("Body", () => new SceneObject("Body", typeof(RelayView)));
        // Spawns as the given client, either as an object of the room or as one owned by that
        // client's player. The data array travels with the body and is what VEKTPlayer reads
        // later.
        RelayView Spawn(GameClient by, bool roomObject, object?[] data) => by.In(() =>
        {
            SceneObject body = roomObject
                ? RelayNetwork.InstantiateForRoom("Body", Vector3.Zero, Quaternion.Identity, 0, data)!
                : RelayNetwork.Instantiate("Body", Vector3.Zero, Quaternion.Identity, 0, data)!;
            return body.GetComponent<RelayView>()!;
        });
        // The spawn data has two layouts: a bot's starts with its name and then its team, a
        // player's starts with the team alone. The third body's single number fits neither.
        RelayView bot = Spawn(c[0], true, ["Bot Ivo", Team.Team2, "korvane.bot.v1"]);
        RelayView player = Spawn(c[1], false, [Team.Team1, 0]);
        RelayView broken = Spawn(c[0], true, [5]);
        // Each view is looked up on the client that did not spawn it, as the records below are
        // built from those remote copies.
        games.Until(() => c[0].In(() => RelayNetwork.FindView(player.ViewId)) != null
            && c[1].In(() => RelayNetwork.FindView(broken.ViewId)) != null, "the bodies exist on the other clients");

        var onMaster = new VEKTPlayer(bot, isRealPlayer: false, isAlive: true);
        var playerSeenByAna = c[0].In(() => new VEKTPlayer(RelayNetwork.FindView(player.ViewId), true, true));
        using LogCapture log = Log.Capture();
        // Built after the log capture starts, so the two warnings counted below come from this one
        // record.
        var fromBroken = c[1].In(() => new VEKTPlayer(RelayNetwork.FindView(broken.ViewId), false, true));

        // A bot has no actor of its own, hence the actor number -1, even though a view id is
        // present.
        Assert.Equal(("Bot Ivo", Team.Team2, false, bot.ViewId, -1), (onMaster.Name, onMaster.Team, onMaster.isRealPlayer, onMaster.ActorViewID, onMaster.ActorNumber));
        // Ana's client spawned the bot and is the master, yet the bot still does not count as the
        // local player.
        Assert.False(c[0].In(() => onMaster.IsLocal));
        // The name is missing from this body's spawn data and comes from the owner's nickname.
        Assert.Equal(("ben", Team.Team1, c[1].Actor), (playerSeenByAna.Name, playerSeenByAna.Team, playerSeenByAna.ActorNumber));
        Assert.False(c[0].In(() => playerSeenByAna.IsLocal));
        // Wrong spawn data leaves an empty name and no team instead of an exception.
        Assert.Equal(("", Team.None), (fromBroken.Name, fromBroken.Team));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("spawn data")));
    }

    [Fact]
    public void A_players_object_is_the_one_named_after_him_that_he_owns()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        int anas = games.Body(c[0]);
        int bens = games.Body(c[1]);
        RelayPlayer ana = c[1].Client.CurrentRoom!.GetPlayer(c[0].Actor)!;

        c[1].Do(() =>
        {
            // Lives on ben's client, so the search runs over the copies he sees, and ana is a
            // remote player there.
            var finder = new SceneObject("Finder").AddComponent<vx_Lobby>();
            // Ben names his own body and a plain object after ana; only ana's own body counts.
            RelayNetwork.FindView(bens)!.SceneObject.Name = "ana";
            _ = new SceneObject("ana");
            // Both objects called "ana" fail on ownership: one body belongs to ben and the other
            // object has no view at all. Ana's body exists but does not bear her name yet.
            Assert.Null(finder.FindRelayPlayer(ana));
            SceneObject anasBody = RelayNetwork.FindView(anas)!.SceneObject;
            anasBody.Name = "ana";
            // With the name set, all three objects are called "ana", and the owner alone decides
            // between them.
            Assert.Same(anasBody, finder.FindRelayPlayer(ana));
            Assert.Null(finder.FindRelayPlayer(null));
        });
    }

    [Fact]
    public void The_suicide_past_the_limit_marks_the_player_dead_and_leaves_the_room()
    {
        using var games = new NetworkedGames();
        GameClient ana = games.Room("ana")[0];
        var leaves = new List<RoomLeaveCause>();
        // Sets up the least a suicide needs: a match manager whose local player references lead to
        // a health manager that agrees to every request.
        vx_GameManager manager = ana.In(() =>
        {
            vx_EventHandler.Match.onLeaveRoom += leaves.Add;
            var match = new SceneObject("Match").AddComponent<vx_GameManager>();
            var hub = new SceneObject("ana").AddComponent<vx_PlayerReferences>();
            hub.playerHealthManager = hub.SceneObject.AddComponent<ObligingHealth>();
            match.LocalPlayerReferences = hub;
            return match;
        });
        int limit = ana.In(() => vx_GameData.CoreSettings.maxSuicideAttempts);

        // Uses up the whole allowance. With a limit of 3, three counted suicides succeed and the
        // player stays in the room.
        for (int i = 0; i < limit; i++)
            Assert.True(ana.In(() => vx_VEKT.LocalPlayer.Suicide(true)));
        // Passing false succeeds without counting; if it counted, this call would already be past
        // the limit and the next two checks would fail.
        Assert.True(ana.In(() => vx_VEKT.LocalPlayer.Suicide(false)));
        Assert.Empty(leaves);
        Assert.True(manager.LocalActor.isAlive);

        Assert.True(ana.In(() => vx_VEKT.LocalPlayer.Suicide(true)));
        // Leaving needs an exchange with the server, so it completes only while the engine is
        // being stepped.
        games.Until(() => !ana.Client.InRoom, "the player leaves the room");

        Assert.Equal(new[] { RoomLeaveCause.GameLogic }, leaves);
        Assert.False(manager.LocalActor.isAlive);
        // Outside the room the same call is refused, even though the health manager would still
        // agree.
        Assert.False(ana.In(() => vx_VEKT.LocalPlayer.Suicide(true)));
    }

    [Fact]
    public void Points_go_to_the_active_mode_only_for_the_rooms_mode_and_to_the_local_team_when_none_is_named()
    {
        using var games = new NetworkedGames();
        GameClient ana = games.RoomWith(TeamDeathmatch(), "ana")[0];
        // Installs the recorder as the active mode and asks for team 2, which is the team that
        // unnamed points should fall to.
        var mode = ana.In(() =>
        {
            var match = new SceneObject("Match").AddComponent<vx_GameManager>();
            match.GameModeLogic = match.SceneObject.AddComponent<RecordingMode>();
            vx_RelayNetwork.LocalPlayer.SetPlayerTeam(Team.Team2);
            return (RecordingMode)match.GameModeLogic;
        });
        // The team is a player property that goes through the server; awarding points before it is
        // stored would resolve Team.None to the wrong team.
        games.Until(() => ana.Client.LocalPlayer.GetPlayerTeam() == Team.Team2, "the team is stored");

        ana.Do(() =>
        {
            // Three outcomes in order: 5 points for FFA are ignored because the room plays TDM, 2
            // points without a team go to the local Team2, and 1 point keeps its named Team1.
            vx_VEKT.RoomGameMode.SetPointToGameMode(5, GameMode.FFA, Team.Team1);
            vx_VEKT.RoomGameMode.SetPointToGameMode(2, GameMode.TDM, Team.None);
            vx_VEKT.RoomGameMode.SetPointToGameMode(1, GameMode.TDM, Team.Team1);
            // Here Team.None adds nothing, unlike above: the score expected for Team2 is 3, not 6.
            vx_VEKT.RoomGameMode.SetPointToTeam(3, Team.None);
            vx_VEKT.RoomGameMode.SetPointToTeam(3, Team.Team2);
        });
        games.Until(() => ana.Client.CurrentRoom.GetRoomScore(Team.Team2) == 3, "the team score arrives");

        Assert.Equal(new[] { (2, Team.Team2), (1, Team.Team1) }, mode.Points);
        // Team1 got a point through the mode only, which must not write the room's team score.
        Assert.False(ana.Client.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.RoomTeam1Score));
    }

    /// <summary>
    /// The flags are, in order, whether the scene is multiplayer, a room and a lobby. The middle
    /// case separates the first two: a match manager makes a room, but without room settings the
    /// scene is not multiplayer.
    /// </summary>
    public static TheoryData<string, Type[], bool, bool, bool> LoadedScenes() => new()
    {
        { "a map", [typeof(vx_GameManager), typeof(vx_RoomSettings)], true, true, false },
        { "a match manager without room settings", [typeof(vx_GameManager)], false, true, false },
        { "the lobby", [typeof(vx_Lobby)], false, false, true },
    };

    [Theory]
    [MemberData(nameof(LoadedScenes))]
    public void After_each_scene_load_the_facade_tells_what_the_scenes_hold(string scene, Type[] components,
        bool multiplayer, bool room, bool lobby)
    {
        using var game = new HeadlessEngine();
        var seen = new List<vx_EventHandler.NewSceneInfo>();
        using (game.Engine.Enter())
        {
            // Called twice on purpose. A second subscription to scene loads would announce the
            // scene twice and break the single entry expected in seen.
            vx_VEKT.OnRuntimeInit();
            vx_VEKT.OnRuntimeInit();
            vx_EventHandler.onSceneLoaded += seen.Add;
            game.Engine.Scenes.Register(scene, _ => new SceneObject("Root", components));
            game.Engine.Scenes.LoadScene(scene);

            vx_EventHandler.NewSceneInfo info = Assert.Single(seen);
            Assert.Equal((room, lobby), (info.IsRoom, info.IsLobby));
            Assert.Equal(multiplayer, vx_VEKT.IsMultiplayerScene);
        }
    }

    /// <summary>
    /// The columns are whether a doubling filter is on, the amount added, the stored score and the
    /// announced amounts. With the filter, 10 is stored and announced as 20, so the announcement
    /// follows the filter.
    /// </summary>
    public static TheoryData<string, bool, int, int, int[]> ScoreAdditions() => new()
    {
        { "a plain addition", false, 10, 10, [10] },
        { "a filter doubles it", true, 10, 20, [20] },
        { "zero is written and not announced", false, 0, 0, [] },
        { "a negative amount is written and not announced", false, -4, -4, [] },
    };

    [Theory]
    [MemberData(nameof(ScoreAdditions))]
    public void Score_goes_through_its_filter_and_positive_additions_of_the_local_player_are_announced(string what,
        bool doubling, int add, int expected, int[] announced)
    {
        // Never connected: a property set on the local player can be read back at once, so no
        // waiting is needed.
        using var client = new GameClient("solo", new RelaySettings());
        var heard = new List<int>();
        client.Do(() =>
        {
            vx_EventHandler.Player.onAddedScore += heard.Add;
            if (doubling)
                vx_Hook.AddFilter(vx_Hook.Filter_LocalScoreAdd, v => (int)v! * 2, 10);
            // The same post on a null player follows; it must neither throw nor add a second entry
            // to the announced list.
            vx_RelayNetwork.LocalPlayer.PostScore(add);
            ((RelayPlayer?)null).PostScore(add);
        });

        Assert.True(expected == client.Client.LocalPlayer.GetPlayerScore(), what);
        Assert.Equal(announced, heard);
    }

    /// <summary>
    /// Each expected text ends in a single {}: one run, not bold, with no role behind it. Tags
    /// typed into a nickname must show up as plain characters, including a closing noparse meant to
    /// end the escaping early.
    /// </summary>
    [Theory]
    [InlineData("ana", null, "ana{}")]
    [InlineData("ana", "", "ana{}")]
    [InlineData("ana", "MOD", "ana{}")]
    [InlineData("<size=90>ana", "</b><color=red>OWNER", "<size=90>ana{}")]
    [InlineData("a</noparse><b>", "<noparse>x", "a</noparse><b>{}")]
    public void A_chosen_name_shows_as_written_and_a_role_a_player_gave_himself_shows_not(string nick, string? role,
        string shown)
    {
        using var client = new GameClient(nick, new RelaySettings());
        RelayPlayer player = client.Client.LocalPlayer;
        // A null role means the property is never set, which differs from the empty text in the
        // next case.
        if (role != null)
            player.SetProperties(new PropertyTable { [PropertiesKeys.PlayerRole] = role });

        Assert.Equal(shown, Spans(player.NickNameAndRole()));
    }

    [Fact]
    public void A_role_that_is_not_text_is_no_role()
    {
        using var client = new GameClient("ana", new RelaySettings());
        RelayPlayer player = client.Client.LocalPlayer;
        player.SetProperties(new PropertyTable { [PropertiesKeys.PlayerRole] = 5 });

        // Compared as raw markup and not through Spans, so an ignored role must leave nothing
        // behind, not even empty tags.
        Assert.Equal("ana", player.NickNameAndRole());
    }

    /// <summary>The text as shown, each run of one style followed by {b} when bold, {} otherwise.</summary>
    private static string Spans(string markup)
    {
        // Span positions count characters of the visible text, from which parsed tags are gone. A
        // nickname whose <size=90> had taken effect would therefore lose those characters here and
        // fail the comparison.
        var visible = new System.Text.StringBuilder();
        var spans = new List<Korvane.Platform.UI.TextSpan>();
        Korvane.Platform.UI.RichText.Parse(markup, visible, spans);
        string text = visible.ToString();
        return string.Concat(spans.Select(s => text.Substring(s.Start, s.Length) + (s.Bold ? "{b}" : "{}")));
    }

    /// <summary>
    /// The expected numbers are positions in the game data's region list, so reordering that list
    /// breaks these cases; "jp" is not in it.
    /// </summary>
    [Theory]
    [InlineData("eu", 0)]
    [InlineData("sa", 3)]
    [InlineData("jp", -1)]
    public void The_preferred_region_is_found_in_the_game_datas_list_and_handed_to_the_lobby(string stored, int index)
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var lobby = new SceneObject("Lobby").AddComponent<vx_Lobby>();
            // A value no case expects to find. It shows that an unknown region returns -1 to the
            // caller but leaves the lobby's setting alone.
            lobby.ServerRegionID = 9;
            game.Engine.Prefs.SetString(PropertiesKeys.GetUniqueKey(vx_RelayNetwork.PreferredRegionKey), stored);

            Assert.Equal(index, vx_RelayNetwork.GetPreferedRegion());
            Assert.Equal(index < 0 ? 9 : index, lobby.ServerRegionID);
        }
    }

    [Fact]
    public void Outside_a_room_the_networked_queries_give_their_neutral_answers()
    {
        using var client = new GameClient("solo", new RelaySettings());
        client.Do(() =>
        {
            var helper = new SceneObject("Lobby").AddComponent<vx_Lobby>();
            Assert.Equal("None", helper.LocalName);
            // A missing player gives Team.All here, not Team.None.
            Assert.Equal(Team.All, helper.GetTeam(null));
            Assert.Equal(GameMode.FFA, helper.GetGameMode());
            Assert.Null(vx_VEKT.RoomGameMode.CurrentGameModeLogic);
            // With no match manager to ask, the local player counts as alive, while a suicide is
            // refused because there is no room.
            Assert.True(vx_VEKT.LocalPlayer.IsAlive);
            Assert.False(vx_VEKT.LocalPlayer.Suicide(true));
        });
    }

    [Fact]
    public void Property_reads_of_actors_warn_for_keys_and_bots_they_do_not_know()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var roster = new SceneObject("Bots").AddComponent<vx_AIMananger>();
            // Only Bot Ivo is on the roster; Bot Ghost exists as a record alone.
            roster.BotsStatistics.Add(new VEKT.Runtime.AI.VEKTBotProperties { Name = "Bot Ivo", Kills = 4, Score = 40 });
            var ivo = new VEKTPlayer { Name = "Bot Ivo", isRealPlayer = false };
            var ghost = new VEKTPlayer { Name = "Bot Ghost", isRealPlayer = false };
            using LogCapture log = Log.Capture();

            Assert.Equal((4, 40), ((int)ivo.GetPlayerPropertie("Kills", -1)!, (int)ivo.GetPlayerPropertie("Score", -1)!));
            // The two failures answer differently: an unknown key gives back the caller's default
            // of -1, while a bot missing from the roster gives 0 whatever the default is.
            Assert.Equal(-1, ivo.GetPlayerPropertie("Assist", -1));
            Assert.Equal(0, ghost.GetPlayerPropertie("Deaths", -1));
            Assert.Contains(log.Lines, l => l.Message == "Property Assist has not been setup yet.");
            Assert.Contains(log.Lines, l => l.Message == "Bot Bot Ghost not found in AI Manager, this could be a de-sync issue.");
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_new_parent_takes_over_the_placement_only_when_asked_and_the_child_keeps_its_world_pose(bool move, bool keep)
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            Transform root = new SceneObject("Root").Transform;
            root.Position = new Vector3(10, 0, 0);
            Transform child = new SceneObject("Child").Transform;
            child.SetParent(root, keepWorldPose: false);
            // With the root at (10, 0, 0), this local offset puts the child at (10, 2, 0) in the
            // world, the position it must keep in all four cases.
            child.LocalPosition = new Vector3(0, 2, 0);
            child.LocalEulerAngles = new Vector3(0, 90, 0);
            Vector3 world = child.Position;

            Transform made = child.CreateParent("Pivot", move, keep);

            Assert.Same(root, made.Parent);
            // The new parent hangs under the old one either way. When asked to keep the placement
            // it takes the child's local (0, 2, 0), otherwise it sits at the root's origin.
            Assert.Equal(keep ? new Vector3(0, 2, 0) : Vector3.Zero, made.LocalPosition);
            Assert.Equal(move ? made : root, child.Parent);
            // Compared with a tolerance because the position is worked out again through the
            // parents, which can leave rounding errors.
            Assert.True(Vector3.Distance(world, child.Position) < 1e-4f);
            if (move && keep)
                Assert.Equal(Vector3.Zero, child.LocalPosition);
        }
    }

    [Fact]
    public void A_source_goes_to_the_first_matching_mixer_group_and_keeps_its_routing_when_none_matches()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var mixer = new AudioMixer("Game");
            AudioMixerGroup weapons = mixer.AddGroup("Weapons");
            vx_GlobalReferences.I!.VEKTAudioMixer = mixer;
            var source = new SceneObject("Gun").AddComponent<AudioSource>();
            using LogCapture log = Log.Capture();

            // The second call finds no group called "Voices"; it has to log that and leave the
            // source routed to Weapons instead of clearing it.
            source.AssignMixerGroup("Weapons");
            source.AssignMixerGroup("Voices");

            Assert.Same(weapons, source.OutputAudioMixerGroup);
            Assert.Contains(log.Lines, l => l.Message == "The mixer 'Voices' was not found in the Audio Mixer");
        }
    }

    /// <summary>
    /// Agrees to each suicide, so the attempt limit alone decides the outcome. Dealing damage
    /// throws, which would expose a facade that took that route.
    /// </summary>
    private sealed class ObligingHealth : HealthStandIn
    {
        public override bool Suicide() => true;

        public override void DoDamage(DamageData damageData) => throw new NotSupportedException("The facade never deals damage.");
    }

    /// <summary>
    /// Records the points that reach the mode, after the facade has dropped other modes' points and
    /// filled in a missing team.
    /// </summary>
    private sealed class RecordingMode : vx_GameModeBase
    {
        public readonly List<(int, Team)> Points = new();

        /// <summary>Stored by the test itself, so it claims nothing.</summary>
        public override void Initialize()
        {
        }

        public override bool IsLocalPlayerWinner() => false;

        public override void OnLocalPoint(int points, Team teamToAddPoint) => Points.Add((points, teamToAddPoint));
    }
}
