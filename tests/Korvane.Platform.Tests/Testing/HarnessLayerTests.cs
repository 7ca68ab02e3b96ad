using System.Reflection;

namespace Korvane.Platform.Tests.Testing;

public sealed class HarnessLayerTests
{
    // The engine's tests and their harness build without the game, so a game fault cannot break them and the harness
    // cannot lean on game types.
    [Fact]
    public void The_engine_level_harness_and_the_engine_tests_reference_no_game_assembly()
    {
        foreach (Assembly assembly in new[] { typeof(EngineHarness).Assembly, typeof(HarnessLayerTests).Assembly })
        {
            string[] referenced = [.. assembly.GetReferencedAssemblies().Select(a => a.Name ?? "")];
            Assert.Contains("Korvane.Platform", referenced);
            Assert.DoesNotContain(referenced, n => n is "Korvane.Game" or "Korvane.Testing.Game");
        }
    }

    [Fact]
    public void The_harness_engine_drives_frames_and_removes_only_the_folder_it_made()
    {
        using var kept = new TempFolder();
        var own = new EngineHarness();
        var given = new EngineHarness(kept.Path);
        int frames = 0;
        own.Drive(() => frames++);

        own.Step(1f / 60f);
        own.Step(1f / 60f);
        own.Dispose();
        own.Step(1f / 60f);
        given.Dispose();

        Assert.Equal(2, frames);
        Assert.False(Directory.Exists(own.DataDirectory));
        Assert.True(Directory.Exists(kept.Path));
    }
}
