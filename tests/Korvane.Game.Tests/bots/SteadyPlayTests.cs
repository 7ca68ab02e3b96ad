using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot match on the arena in a room on loopback UDP, played on after every bot has spawned and met: the
/// frames between the spawns and deaths allocate nothing on the game thread.</summary>
public class SteadyPlayTests
{
    [Fact]
    public void Frames_of_a_bot_match_between_its_spawns_allocate_nothing()
    {
        using var room = new MatchRoom
        {
            MapLoaded = c => EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject),
        };
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM, time: 3600, goal: 100000);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient host = room.Open(rules, 12, "host")[0];
        room.Until(() => host.In(() => EngineObject.FindAll<vx_AIShooterAgent>().Count) == 12, "every bot");
        room.Until(() => host.In(() => vx_MatchTimeManagerBase.Instance?.TimeState == RoomTimeState.Started), "the round starts", 20000);
        // Long enough for the bots to have met, fought and come back, and for the runtime to have compiled their code.
        room.Run(30f);

        // A round of a few frames in which nobody spawns or falls allocates nothing: the fewest of many.
        long fewest = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 5; i++)
                host.Step(MatchRoom.FrameTime);
        }, rounds: 60);
        Assert.Equal(0, fewest);
    }
}
