using System.Diagnostics;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The program ends as a desktop program should when its session or terminal tells it to.</summary>
    public sealed class Signals : WindowRunTests
    {
        [Theory]
        [InlineData("TERM")]
        [InlineData("INT")]
        public void ASignalToEndClosesTheGameAsItsWindowWouldAndItExitsCleanly(string signal)
        {
            using var display = new VirtualDisplay();
            using GameProcess.Running program = GameProcess.Start(display.Name, "--data", _folder);
            // The account is written once the game has started into its menu.
            string account = Path.Combine(_folder, "profiles", "default", "korvane-account-v1.json");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(account) && !program.Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120))
                Thread.Sleep(50);
            Assert.False(program.Process.HasExited, "the program ended before it was signalled");
            Assert.True(File.Exists(account), "the game never started");

            using (Process kill = Process.Start("kill", ["-" + signal, program.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();

            Assert.True(program.Process.WaitForExit(60_000), $"the program ignored SIG{signal}");
            Assert.Equal(0, program.Process.ExitCode);
        }
    }

}
