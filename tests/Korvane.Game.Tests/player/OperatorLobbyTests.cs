/*
 * Drives the operators' lobby window through the methods its buttons and tiles call, and checks
 * what it shows and stores. Each test builds the window with OperatorLobbyScreen.Build and then
 * runs frames with Step, because switching between the main window and the operator list is a fade
 * that needs time. The choices live in vx_PlayerSelectorData, so a test that needs other settings
 * changes them there before building or reopening the window.
 */
using Korvane.Content;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>The operators' lobby window as the game builds it, on a bare engine with the game's assets; Bravo's
/// scout is for sale and not bought.</summary>
public sealed class OperatorLobbyTests : IDisposable
{
    /// <summary>
    /// At 0.02 seconds a frame, 5 frames are 0.1 seconds and 30 are 0.6, which is enough for a
    /// whole fade.
    /// </summary>
    private const float Dt = 0.02f;

    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;

    public OperatorLobbyTests()
    {
        _scope = _engine.Engine.Enter();
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        // Index 3 is Bravo Scout, the second tile in Team2's list, which is therefore blocked
        // until a test changes the method.
        vx_PlayerSelectorData.Instance!.AllPlayers[3].Unlockability.UnlockMethod = UnlockabilityMethod.PurchasedOnly;
    }

    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_list_shows_the_teams_operators_with_the_stored_one_marked_and_a_blocked_one_cannot_be_chosen()
    {
        vx_PlayerSelectorData.Instance!.SetTeamOperator(1, Team.Team2);
        vx_PlayerSelectorLobby lobby = OperatorLobbyScreen.Build();
        // Building alone must already show the stored operator. Box 1 belongs to Team2, and the
        // labels put the name in capitals.
        Assert.Equal("BRAVO RIFLEMAN", lobby.TeamsUI[1]!.OperatorNameText!.Value);

        lobby.ShowUpOperators(Team.Team2);
        Step(5);
        // After 0.1 seconds the fade is still running and the main window is still up: the windows
        // are swapped during the fade, not by the call.
        Assert.True(lobby.IsFading);
        Assert.True(lobby.Windows[0]!.ActiveSelf);
        Step(25);
        Assert.False(lobby.IsFading);
        Assert.Equal(0f, lobby.FadeAlpha!.Alpha);
        Assert.False(lobby.Windows[0]!.ActiveSelf);
        Assert.True(lobby.Windows[1]!.ActiveSelf);
        Assert.Equal(("1/2", "BRAVO RIFLEMAN"), (lobby.operatorsCountText!.Value, lobby.OperatorSelectorText!.Value));
        // Each pair is marked and blocked: the first tile is the stored operator, the second the
        // one for sale.
        Assert.Equal([(true, false), (false, true)], lobby.cacheOperatorsUI.Select(t => (t.SelectedUI!.ActiveSelf, t.isBlocked)));

        // Choosing a blocked tile must change neither the stored id nor the mark.
        lobby.cacheOperatorsUI[1].Choose();
        Assert.Equal(1, vx_PlayerSelectorData.Instance.GetTeamOperatorID(Team.Team2));
        Assert.True(lobby.cacheOperatorsUI[0].SelectedUI!.ActiveSelf);

        vx_PlayerSelectorData.Instance.AllPlayers[3].Unlockability.UnlockMethod = UnlockabilityMethod.UnlockedByDefault;
        // The list is opened again after the unlock method changes, and the same tile can then be
        // chosen.
        lobby.ShowUpOperators(Team.Team2);
        Step(30);
        var equipped = new List<string>();
        // Subscribed after the refused choice, so the list holds only what the successful one
        // announces.
        vx_PlayerSelector.onEquippedPlayerSelected += info => equipped.Add(info.Name);
        lobby.cacheOperatorsUI[1].Choose();
        Assert.Equal(3, vx_PlayerSelectorData.Instance.GetTeamOperatorID(Team.Team2));
        Assert.Equal([false, true], lobby.cacheOperatorsUI.Select(t => t.SelectedUI!.ActiveSelf));
        Assert.Equal(["Bravo Scout"], equipped);
        // One choice also updates the main window's box and the cached team info, without another
        // frame being run.
        Assert.Equal("BRAVO SCOUT", lobby.TeamsUI[1]!.OperatorNameText!.Value);
        Assert.Equal("Bravo Scout", lobby.Team2PlayerInfo!.Name);
    }

    [Fact]
    public void Pointing_at_a_tile_previews_it_and_leaving_shows_the_stored_operator_again()
    {
        vx_PlayerSelectorLobby lobby = OperatorLobbyScreen.Build();
        lobby.ShowUpOperators(Team.Team1);
        Step(30);
        Assert.Equal("ALPHA RIFLEMAN", lobby.OperatorSelectorText!.Value);
        // The handlers are called directly with no event data, so they must work without reading
        // it.
        lobby.cacheOperatorsUI[1].OnPointerEnter(null!);
        Assert.Equal("ALPHA SCOUT", lobby.OperatorSelectorText.Value);
        lobby.cacheOperatorsUI[1].OnPointerExit(null!);
        // The preview changed only the label, so leaving the tile brings back the stored name.
        Assert.Equal("ALPHA RIFLEMAN", lobby.OperatorSelectorText.Value);
    }

    [Fact]
    public void The_favourite_team_is_stored_and_only_the_other_box_offers_to_become_it()
    {
        vx_PlayerSelectorLobby lobby = OperatorLobbyScreen.Build();
        // Each pair is the favourite badge and the button that offers it. With nothing stored,
        // Team1 is the favourite.
        Assert.Equal([(true, false), (false, true)], lobby.TeamsUI.Select(b => (b!.FavUI!.ActiveSelf, b.FavButton!.ActiveSelf)));

        lobby.SetTeamFav((int)Team.Team2);

        Assert.Equal(Team.Team2, vx_PlayerSelectorData.Instance!.GetFavoriteTeam());
        Assert.Equal([(false, true), (true, false)], lobby.TeamsUI.Select(b => (b!.FavUI!.ActiveSelf, b.FavButton!.ActiveSelf)));
        int shown = 0;
        lobby.onShowMain += () => shown++;
        lobby.ShowUpOperators(Team.Team1);
        Step(30);
        lobby.ShowMain();
        Step(10);
        // onShowMain waits for the fade: not raised 0.2 seconds after the call, raised exactly
        // once by 0.6.
        Assert.Equal(0, shown);
        Step(20);
        Assert.Equal(1, shown);
        Assert.True(lobby.Windows[0]!.ActiveSelf);
    }

    [Fact]
    public void A_lobby_window_in_a_game_that_picks_operators_in_the_match_is_a_warning()
    {
        // The mode is set before the build because building the window is what logs the warning.
        vx_PlayerSelectorData.Instance!.PlayerSelectorMode = vx_PlayerSelectorData.PSType.InMatch;
        using LogCapture log = Log.Capture();
        OperatorLobbyScreen.Build();
        Assert.True(log.Contains(LogLevel.Warning, "Player Selector is setup for InMatch mode but InLobby mode is being use too"));
    }

    private void Step(int frames) => _engine.Engine.RunFrames(frames, Dt);
}
