/*
 * Checks that the headless host loads a game once and then steps its engine with a fixed frame
 * time until the frame limit is reached or the game quits, returning the number of frames run.
 * CountingGame builds a FrameCounter during Load, which records each frame's delta time and asks
 * the engine to quit at a chosen count. RefusingGame covers a load that throws.
 */
namespace Korvane.Platform.Tests.Core;

public class HostTests
{
    /// <summary>Counts frames from a component its load made, and quits after a number of them when told to.</summary>
    private sealed class CountingGame(int? quitAfter = null) : IGame
    {
        public int Loads;
        public Engine? LoadedCurrent;
        public FrameCounter? Counter;

        public void Load(Engine engine)
        {
            Loads++;
            LoadedCurrent = Engine.CurrentOrNull;
            Counter = new SceneObject("counter").AddComponent<FrameCounter>();
            Counter.QuitAfter = quitAfter;
        }
    }

    private sealed class FrameCounter : Component
    {
        public int? QuitAfter;
        public readonly List<float> Times = new();

        protected override void OnFrame()
        {
            Times.Add(Time.DeltaTime);
            // With no limit set this compares against null and is false, so the counter then runs
            // until the host stops.
            if (Times.Count == QuitAfter)
                Engine.Current.Quit();
        }
    }

    private sealed class RefusingGame : IGame
    {
        public void Load(Engine engine) => throw new GameStartException("no such scene");
    }

    /// <summary>
    /// Null means no limit on that side; with both given the smaller wins, so 10 and 4 run 4
    /// frames. The frame that asks to quit is counted too.
    /// </summary>
    [Theory]
    [InlineData(5, null, 5)]
    [InlineData(null, 3, 3)]
    [InlineData(10, 4, 4)]
    public void The_headless_host_loads_once_then_steps_fixed_frames_until_the_limit_or_the_game_quits(int? maxFrames, int? quitAfter, int expected)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        // A second engine is made current on purpose: the host has to switch to its own engine
        // before Load, or the counter would be created in the wrong one.
        using (new Engine())
        {
            var game = new CountingGame(quitAfter);
            int frames = new HeadlessHost(engine, maxFrames, 0.05f).Run(game);

            Assert.Equal(expected, frames);
            Assert.Equal(1, game.Loads);
            Assert.Same(engine, game.LoadedCurrent);
            Assert.Equal(Enumerable.Repeat(0.05f, expected), game.Counter!.Times);
            // Holds for the rows ended by the frame limit as well, not just when the game asked to
            // quit.
            Assert.True(engine.IsQuitting);
            Assert.Equal(expected, engine.Time.FrameCount);
        }
    }

    [Fact]
    public void A_game_that_cannot_start_runs_no_frame_and_bad_settings_are_refused()
    {
        using var engine = new Engine();
        // The game's own exception reaches the caller with its message unchanged, and no frame has
        // been stepped.
        var ex = Assert.Throws<GameStartException>(() => new HeadlessHost(engine, 3).Run(new RefusingGame()));
        Assert.Equal("no such scene", ex.Message);
        Assert.Equal(0, engine.Time.FrameCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(engine, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(engine, 1, float.NaN));
        Assert.Throws<ArgumentNullException>(() => new HeadlessHost(engine, 1).Run(null!));
    }
}
