/*
 * Tests how a player copy takes its team from spawn data, at two levels. The table-driven test
 * hands blocks straight to the parser and checks both its answer and the team it reports. The
 * match test lets ben spawn one good and one malformed copy over the relay, waits until ana's
 * client has both, and inspects them there, because those are the remote ones.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Testing;

namespace Korvane.Game.Tests.Player;

/// <summary>The set-up of player copies from their spawn data, which remote copies receive from a peer.</summary>
public class PlayerSetUpTests
{
    /// <summary>
    /// The skin may be missing and a third item does no harm, so blocks of one and of three items
    /// pass. The near misses are refused and report Team.None: the text "Team1", the plain int 1,
    /// the undefined (Team)7 and a skin of -1.
    /// </summary>
    public static TheoryData<object?[]?, bool, Team> Blocks => new()
    {
        { new object?[] { Team.Team1, 0 }, true, Team.Team1 },
        { new object?[] { Team.All }, true, Team.All },
        { new object?[] { Team.Team2, 3, "character block" }, true, Team.Team2 },
        { null, false, Team.None },
        { Array.Empty<object?>(), false, Team.None },
        { new object?[] { "Team1", 0 }, false, Team.None },
        { new object?[] { 1, 0 }, false, Team.None },
        { new object?[] { (Team)7, 0 }, false, Team.None },
        { new object?[] { Team.Team1, "skin" }, false, Team.None },
        { new object?[] { Team.Team1, -1 }, false, Team.None },
        { new object?[] { null, 0 }, false, Team.None },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Spawn_data_is_read_only_with_a_defined_team_and_a_skin_of_zero_or_more(object?[]? block, bool read, Team team)
    {
        Assert.Equal(read, vx_PlayerSettings.TryReadSpawnData(block, out Team found));
        Assert.Equal(team, found);
    }

    [Fact]
    public void A_remote_copy_is_announced_with_its_team_and_a_malformed_one_only_has_its_local_parts_turned_off()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        using LogCapture log = Log.Capture();

        ben.Do(() => RelayNetwork.Instantiate(MatchTemplates.PlayerTeam2, new Vector3(4f, 0.05f, 0f), Quaternion.Identity, 0, [Team.Team2, 0]));
        // The text "Team1" stands where a Team value is expected; the object still spawns on ana's
        // client, but its data is rejected.
        ben.Do(() => RelayNetwork.Instantiate(MatchTemplates.PlayerTeam1, new Vector3(-4f, 0.05f, 0f), Quaternion.Identity, 0, ["Team1", 0]));
        room.UntilDelivered(() => ana.In(() => RemoteCopies().Count) == 2, "ana has both of ben's copies");

        ana.Do(() =>
        {
            List<vx_PlayerSettings> copies = RemoteCopies();
            vx_PlayerSettings good = copies.Single(s => !s.RejectedSpawnData);
            vx_PlayerSettings bad = copies.Single(s => s.RejectedSpawnData);
            foreach (vx_PlayerSettings copy in copies)
            {
                Assert.Equal(vx_PlayerSettings.RemoteTag, copy.SceneObject.Tag);
                Assert.False(copy.LocalObjects!.ActiveInHierarchy);
                Assert.False(copy.PlayerReferences!.playerCamera!.IsActiveAndEnabled);
                Assert.False(copy.PlayerReferences.firstPersonController!.Enabled);
            }
            Assert.Equal(Team.Team2, good.PlayerTeam);
            Assert.Equal(Team.None, bad.PlayerTeam);
            // Both copies belong to ben, so a second entry under his name, made for the rejected
            // copy, would fail here.
            VEKTPlayer actor = Assert.Single(vx_GameManager.Instance!.OthersActorsInScene, a => a.Name == "ben");
            Assert.Equal(Team.Team2, actor.Team);
            Assert.Same(good.Transform, actor.Actor);
        });
        Assert.True(log.Contains(LogLevel.Warning, "malformed spawn data"));
    }

    /// <summary>
    /// Inactive components are included so that a copy counts even when its object is switched off;
    /// one without a view is left out.
    /// </summary>
    private static List<vx_PlayerSettings> RemoteCopies() =>
        EngineObject.FindAll<vx_PlayerSettings>(includeInactive: true).Where(s => s.View is { IsMine: false }).ToList();
}
