/*
 * Runs the interface hub and its screen base classes in a headless engine and checks what they do
 * to the screens around them. Objects are built and read inside game.In and game.Do, while
 * game.Step moves time on, so a fade or delay is measured by counting steps of 0.02 s. The private
 * classes at the end implement the abstract bases, and the recorders among them turn calls into
 * list entries that are compared in order. Those lists are often cleared right before the action
 * under test, so that the expected array holds that action's calls and nothing from the setup.
 */
using Korvane.Game.Tests.Match;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The lookups behind the interface bases, the mask's layout of the scoreboard and clock, and the hub's own
/// screens: the spawn-protection countdown and the black screen.</summary>
public class InterfaceBaseTests
{
    /// <summary>
    /// Board, ammo display and loadout bar all sit on inactive objects, so the lookups have to
    /// reach them through the hub: the board by its field, the ammo display as a child of the hub,
    /// the bar below an entry of addonReferences.
    /// </summary>
    [Fact]
    public void Without_one_in_the_scene_the_bases_fall_back_to_the_hub_and_its_add_ons_and_the_mask_lays_the_board_out()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var masks = new List<RoomUILayers>();
        var (hub, board, clock, ammo) = game.In(() =>
        {
            // Subscribed before the hub exists, so masks may also hold values raised while it
            // starts; the check further down therefore compares the last entry.
            vx_EventHandler.onUIMaskChanged += masks.Add;
            var h = new SceneObject("GameUI").AddComponent<vx_UIReferences>();
            var boardObject = new SceneObject("Board");
            boardObject.SetActive(false);
            var b = boardObject.AddComponent<BoardRecorder>();
            h.playerScoreboards = b;
            h.globalTimeUI = new SceneObject("Clock");
            var hidden = new SceneObject("Ammo");
            hidden.Transform.SetParent(h.Transform, keepWorldPose: false);
            hidden.SetActive(false);
            return (h, b, h.globalTimeUI, hidden.AddComponent<AmmoDisplay>());
        });
        game.Step(0.02f);

        Assert.Same(board, game.In(() => vx_PlayerScoreboardBase.Instance));
        Assert.Same(ammo, game.In(() => vx_EquippedWeaponUIBase.Instance));
        // Asked once before the add-on exists: the same property must find the bar later, so an
        // empty answer may not be remembered.
        Assert.Null(game.In(() => vx_WeaponLoadoutUIBase.Instance));
        LoadoutBar bar = game.In(() =>
        {
            var holder = new SceneObject("Add-ons");
            var inner = new SceneObject("Bar");
            inner.Transform.SetParent(holder.Transform, keepWorldPose: false);
            inner.SetActive(false);
            // The list names the holder and not the bar, so the search has to go down into
            // children, inactive ones included.
            hub.addonReferences = [holder];
            return inner.AddComponent<LoadoutBar>();
        });
        Assert.Same(bar, game.In(() => vx_WeaponLoadoutUIBase.Instance));
        // This mask has neither the Scoreboards nor the Time layer, so the board ends up blocked
        // and the clock object is switched off.
        game.Do(() =>
        {
            board.Calls.Clear();
            hub.SetUIMask(RoomUILayers.KillFeed | RoomUILayers.TopScoreBoard);
        });
        // The board hides (and hides again as it is blocked); without its layer it never shows.
        Assert.Equal(new[] { "active False join False", "active False join False", "active False join True" }, board.Calls);
        Assert.True(game.In(() => board.BlockScoreboards));
        Assert.False(game.In(() => clock.ActiveSelf));
        Assert.Equal(RoomUILayers.KillFeed | RoomUILayers.TopScoreBoard, masks[^1]);

        // The expected array covers all three statements. The new mask is built from hub.UIMask,
        // so KillFeed and TopScoreBoard stay set while the two missing layers are added; this ends
        // the block and brings the clock back.
        game.Do(() =>
        {
            board.Calls.Clear();
            board.BlockScoreboards = true;
            board.BlockScoreboards = false;
            hub.SetUIMask(hub.UIMask | RoomUILayers.Scoreboards | RoomUILayers.Time);
        });
        Assert.Equal(new[] { "active False join False", "active True join False", "active True join True" }, board.Calls);
        Assert.False(game.In(() => board.BlockScoreboards));
        Assert.True(game.In(() => clock.ActiveSelf));

        // The board is destroyed and the hub's reference cleared as well, so neither a remembered
        // instance nor the hub's field may still supply one.
        game.Do(() => EngineObject.Destroy(board.SceneObject));
        game.Step(0.02f);
        game.Do(() => hub.playerScoreboards = null);
        Assert.Null(game.In(() => vx_PlayerScoreboardBase.Instance));
    }

    [Fact]
    public void A_crosshair_starts_hidden_and_the_spawn_protection_text_counts_down_then_hides()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var crosshair = game.In(() => new SceneObject("Crosshair").AddComponent<CrosshairRecorder>());
        // No step has run yet: the single false comes from adding the component, so a crosshair is
        // hidden before its first frame.
        Assert.Equal(new[] { false }, crosshair.Shown);

        vx_UIReferences hub = game.In(() => vx_UIReferences.Build(UiBuilder.Canvas("GameUI", new System.Numerics.Vector2(1280f, 720f)).Transform));
        Text label = hub.SpawnProtectionText!;
        // A count above zero writes the number into the text and switches the label on; zero
        // switches the label's object off, which is why the second check reads ActiveSelf and not
        // the text.
        game.Do(() => hub.OnSpawnCount(3));
        Assert.Equal("SPAWN PROTECTION DISABLE IN: <b>3</b>", game.In(() => label.Value));
        Assert.True(game.In(() => label.SceneObject.ActiveSelf));
        game.Do(() => hub.OnSpawnCount(0));
        Assert.False(game.In(() => label.SceneObject.ActiveSelf));
        Assert.True(game.In(() => hub.Transform.ChildCount > 1), "the gamepad pointer goes under the hub's second child");
    }

    /// <summary>
    /// FinalFade with both flags false fades the black screen out, its last argument being a delay
    /// in seconds. The fade takes one second, so the test looks at it halfway and again shortly
    /// after its end.
    /// </summary>
    [Fact]
    public void The_black_screen_starts_opaque_fades_out_over_a_second_and_after_the_match_only_clears()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        vx_UIReferences hub = game.In(() => vx_UIReferences.Build(UiBuilder.Canvas("GameUI", new System.Numerics.Vector2(1280f, 720f)).Transform));
        Assert.Equal(1f, game.In(() => hub.BlackScreenAlpha));

        game.Do(() => hub.FinalFade(false, false, 0f));
        // 25 steps of 0.02 s are 0.5 s, half of the fade. The range is wide so that the check does
        // not depend on the exact curve or on one frame more or less.
        for (int i = 0; i < 25; i++)
            game.Step(0.02f);
        float half = game.In(() => hub.BlackScreenAlpha);
        Assert.InRange(half, 0.1f, 0.9f);
        // 30 more steps bring the total to 1.1 s, just past the end of the fade.
        for (int i = 0; i < 30; i++)
            game.Step(0.02f);
        Assert.Equal(0f, game.In(() => hub.BlackScreenAlpha));
        Assert.False(game.In(() => hub.blackScreen!.SceneObject.ActiveSelf), "a faded-out black screen is switched off");

        // The previous fade left the screen switched off, so this one also shows that it can come
        // back from there. It lasts 0.4 s and the loop runs for 0.5 s.
        game.Do(() => hub.FadeBlackScreen(1f, 0.4f));
        for (int i = 0; i < 25; i++)
            game.Step(0.02f);
        Assert.Equal(1f, game.In(() => hub.BlackScreenAlpha));
        // With GameFinish set, the alpha is read without a step in between: the screen is cleared
        // at once and the delay of 5 s is not waited for.
        game.Do(() =>
        {
            new SceneObject("Manager").AddComponent<vx_GameManager>().GameFinish = true;
            hub.FinalFade(false, false, 5f);
        });
        Assert.Equal(0f, game.In(() => hub.BlackScreenAlpha));
    }

    /// <summary>
    /// Follows one hub through spawn, death, round end and reset by raising the events the match
    /// would raise. The recorders show which screens the hub calls and with what arguments.
    /// </summary>
    [Fact]
    public void The_hub_follows_the_local_life_and_the_round_end_and_a_new_round_offers_the_team_choice_again()
    {
        using var game = new HeadlessEngine();
        var notices = new List<string>();
        var (hub, hud, board, result, pause) = game.In(() =>
        {
            vx_EventHandler.onLocalNotification += n => notices.Add(n.Message);
            vx_UIReferences h = vx_UIReferences.Build(UiBuilder.Canvas("GameUI", new System.Numerics.Vector2(1280f, 720f)).Transform);
            Canvas heads = UiBuilder.Canvas("HUD", new System.Numerics.Vector2(1280f, 720f));
            vx_UIReferences.UseHeadsUpCanvas(heads);
            return (h, heads, new SceneObject("Board").AddComponent<BoardRecorder>(),
                new SceneObject("Result").AddComponent<RoundFinishRecorder>(), new SceneObject("Pause").AddComponent<PauseMenuRecorder>());
        });
        game.Step(0.02f);
        Assert.False(game.In(() => hud.Enabled), "no local player yet");
        game.Do(vx_EventHandler.DispatchPlayerLocalSpawnEvent);
        Assert.True(game.In(() => hud.Enabled));
        game.Do(vx_EventHandler.DispatchPlayerLocalDeathEvent);
        Assert.False(game.In(() => hud.Enabled));
        // Raised after the death event, with the heads-up canvas off: the pickup still becomes a
        // local notification carrying the amount.
        game.Do(() => vx_EventHandler.Gameplay.onPickUpHealth?.Invoke(25));
        Assert.Equal(new[] { "+25 Health" }, notices);

        game.Do(() =>
        {
            // The first call makes the screen opaque at once and the second leaves a fade of 3 s
            // running towards opaque. The round end must stop that fade as well as clear the
            // screen, or the next step would raise the alpha again.
            hub.FadeBlackScreen(1f, 0f);
            hub.FadeBlackScreen(1f, 3f);
            board.Calls.Clear();
            vx_EventHandler.DispatchRoundEndEvent();
        });
        game.Step(0.1f);
        Assert.Equal(0f, game.In(() => hub.BlackScreenAlpha));
        Assert.Equal(new[] { "by mode join False" }, board.Calls);

        // Starts from an opaque screen and a player in a team, so each value checked below has to
        // be changed by ResetRound itself.
        game.Do(() =>
        {
            hub.FadeBlackScreen(1f, 0f);
            hub.inTeam = true;
            board.Calls.Clear();
            pause.Calls.Clear();
            hub.ResetRound();
        });
        // This count is not reset beforehand, so it covers the whole test: the round end did not
        // hide the result screen, the reset did so once.
        Assert.Equal(1, result.Hidden);
        Assert.False(game.In(() => hub.inTeam));
        Assert.Equal(new[] { "open" }, pause.Calls);
        // The order matters: the join buttons are reset before the board is shown with them
        // enabled.
        Assert.Equal(new[] { "reset join buttons", "by mode join True" }, board.Calls);
        // 55 steps are 1.1 s, enough for the one-second fade to finish.
        for (int i = 0; i < 55; i++)
            game.Step(0.02f);
        Assert.Equal(0f, game.In(() => hub.BlackScreenAlpha));
    }

    /// <summary>
    /// Timeline of the test: 0.5 s of delay, then the fade to opaque, then the scene change. It
    /// looks at 0.4 s, 1.2 s and 2.0 s.
    /// </summary>
    [Fact]
    public void Leaving_for_the_lobby_the_black_screen_fades_in_after_the_delay_and_then_the_main_menu_loads()
    {
        using var game = new HeadlessEngine();
        vx_UIReferences hub = game.In(() =>
        {
            // The menu scene is registered under the name from the core settings, the same name
            // the last check expects to be active.
            game.Engine.Scenes.Register(vx_GameData.CoreSettings.MainMenuScene, _ => new SceneObject("Menu"));
            vx_UIReferences h = vx_UIReferences.Build(UiBuilder.Canvas("GameUI", new System.Numerics.Vector2(1280f, 720f)).Transform);
            h.FadeBlackScreen(0f, 0f);
            h.FinalFade(true, true, 0.5f);
            return h;
        });
        string Scene() => game.In(() => game.Engine.Scenes.ActiveScene.Name);
        string start = Scene();
        // 20 steps are 0.4 s, still inside the delay, so the screen has to be fully clear.
        for (int i = 0; i < 20; i++)
            game.Step(0.02f);
        Assert.Equal(0f, game.In(() => hub.BlackScreenAlpha));
        // At 1.2 s the fade has run for 0.7 s: mostly dark but not opaque, and the starting scene
        // must still be active, because the load waits for the fade to end.
        for (int i = 0; i < 40; i++)
            game.Step(0.02f);
        Assert.InRange(game.In(() => hub.BlackScreenAlpha), 0.5f, 0.99f);
        Assert.Equal(start, Scene());
        for (int i = 0; i < 40; i++)
            game.Step(0.02f);
        Assert.Equal(game.In(() => vx_GameData.CoreSettings.MainMenuScene), Scene());
    }

    [Fact]
    public void A_refused_suicide_and_a_resume_both_end_the_pause_and_the_resume_brings_the_crosshair_back()
    {
        using var game = new HeadlessEngine();
        var paused = new List<bool>();
        var (hub, pause, crosshair) = game.In(() =>
        {
            vx_EventHandler.onGamePause += paused.Add;
            vx_UIReferences h = vx_UIReferences.Build(UiBuilder.Canvas("GameUI", new System.Numerics.Vector2(1280f, 720f)).Transform);
            return (h, new SceneObject("Pause").AddComponent<PauseMenuRecorder>(), new SceneObject("Crosshair").AddComponent<CrosshairRecorder>());
        });
        game.Step(0.02f);

        // Outside a room there is no one to kill: the suicide is refused.
        game.Do(hub.Suicide);
        Assert.Equal(new[] { false }, paused);
        Assert.Equal(new[] { "close" }, pause.Calls);
        Assert.False(game.In(() => Cursor.Visible), "the pointer is locked");
        // Unlocks the pointer that the refused suicide had locked; otherwise the last check would
        // pass even if Resume left the pointer alone.
        game.Do(() => vx_UtilityHelper.LockCursor(false));
        game.Do(hub.Resume);
        Assert.Equal(new[] { false, false }, paused);
        Assert.Equal(new[] { "close", "close" }, pause.Calls);
        // The false dates from the crosshair's creation and the single true from Resume, so the
        // refused suicide did not touch the crosshair.
        Assert.Equal(new[] { false, true }, crosshair.Shown);
        Assert.False(game.In(() => Cursor.Visible), "the pointer is locked again");
    }

    /// <summary>
    /// Writes the board calls and their arguments as text. Booleans are formatted as True and
    /// False, so SetActive(false, true) becomes "active False join True".
    /// </summary>
    private sealed class BoardRecorder : vx_PlayerScoreboardBase
    {
        public readonly List<string> Calls = new();

        public override void ForceUpdateAll() => Calls.Add("update");

        public override void SetActive(bool active, bool enableJoinButtons) => Calls.Add($"active {active} join {enableJoinButtons}");

        public override void SetActiveByTeamMode(bool enableJoinButtons) => Calls.Add($"by mode join {enableJoinButtons}");

        public override void SetActiveByGameState(bool active) => Calls.Add($"by state {active}");

        public override void SetActiveJoinButtons(bool active) => Calls.Add($"join buttons {active}");

        public override void OnPlayerClicked(RelayPlayer player) => Calls.Add("clicked " + player.NickName);

        public override void ResetJoinButtons() => Calls.Add("reset join buttons");

        public override bool RemoveUIBinding(vx_PlayerScoreboardUIBase binding) => false;
    }

    /// <summary>
    /// Needs no members of its own: the test checks just that the lookup returns this very
    /// component.
    /// </summary>
    private sealed class AmmoDisplay : vx_EquippedWeaponUIBase;

    /// <summary>
    /// Exists to be found by the lookup; its methods do nothing and the visibility mode is a
    /// constant.
    /// </summary>
    private sealed class LoadoutBar : vx_WeaponLoadoutUIBase
    {
        public override void SetLoadout(IReadOnlyList<vx_Gun?> weapons)
        {
        }

        public override void SetActiveSlot(int slotID)
        {
        }

        public override void ReplaceSlot(int slotID, vx_Gun? newWeapon)
        {
        }

        public override void SetVisibility(VisibilityMode mode)
        {
        }

        public override void ClearSlots(LoadoutFlags flags)
        {
        }

        public override VisibilityMode GetVisibilityMode() => VisibilityMode.AutoHide;

        public override void SetActive(bool active)
        {
        }
    }

    private sealed class CrosshairRecorder : vx_CrosshairBase
    {
        /// <summary>
        /// Filled by a field initializer, so the list already exists when Show(false) arrives
        /// during the adding of the component.
        /// </summary>
        public readonly List<bool> Shown = new();

        public override void Show(bool active) => Shown.Add(active);

        public override void OnAim(bool aiming)
        {
        }

        public override void OnHit(bool letal)
        {
        }

        public override void OnFire()
        {
        }

        public override void SetupCrosshairForWeapon(GunType gunType)
        {
        }

        public override void SetupCrosshairForWeapon(vx_Gun gun)
        {
        }
    }
}
