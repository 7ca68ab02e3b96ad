/*
 * Checks what ends up in the room server. One case reads the library's assembly references from
 * its metadata; the other runs dotnet publish into a temporary folder and searches the resulting
 * files and dependency list. The publish takes its project and configuration from RoomServerBuild
 * and does not build, so that build has to exist beforehand.
 */
using System.Diagnostics;

namespace Korvane.Relay.Tests;

/// <summary>What the standalone room server carries: the networking library and its transport, nothing of the
/// engine (no physics engine, no fonts).</summary>
public class RoomServerOutputTests
{
    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib";

    [Fact]
    public void The_networking_library_references_its_transport_alone()
    {
        // Only direct references are listed; what LiteNetLib itself refers to is not seen here.
        var references = typeof(RelayClient).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => !IsFramework(n));
        Assert.Equal(["LiteNetLib"], references);
    }

    [Fact]
    public async Task The_published_room_server_holds_no_physics_engine_and_no_fonts()
    {
        string output = Directory.CreateTempSubdirectory("korvane-room-server-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Turning node reuse off keeps MSBuild worker processes from living on after the
            // publish.
            foreach (var a in new[] { "publish", RoomServerBuild.Project, "--no-build", "-c", RoomServerBuild.Configuration,
                         "-o", output, "-nologo", "-nodeReuse:false" })
                start.ArgumentList.Add(a);
            using var publish = Process.Start(start)!;
            // Both streams are read from the start, because a child that fills an unread pipe
            // would block and never exit.
            var stdout = publish.StandardOutput.ReadToEndAsync();
            var stderr = publish.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
            {
                try
                {
                    await publish.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    publish.Kill(entireProcessTree: true);
                    Assert.Fail("publishing the room server did not finish in three minutes");
                }
            }
            // The message is built before Assert.True is called, so both streams are read to their
            // end on success too.
            Assert.True(publish.ExitCode == 0, $"publishing the room server failed:\n{await stdout}\n{await stderr}");

            // Paths are made relative with forward slashes so that "Fonts/" matches on Windows
            // too; the StartsWith checks below therefore look at the top of the output only.
            var files = Directory.GetFiles(output, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).ToArray();
            // The server itself is there, so an empty or misplaced output cannot pass.
            Assert.Contains("Korvane.RelayServer.dll", files);
            Assert.Contains("Korvane.Relay.dll", files);
            Assert.Contains("LiteNetLib.dll", files);
            Assert.DoesNotContain(files, f => f.StartsWith("Jitter", StringComparison.OrdinalIgnoreCase)
                || f.StartsWith("Korvane.Platform", StringComparison.Ordinal) || f.StartsWith("Korvane.Relay.Engine", StringComparison.Ordinal)
                || f.Contains("raylib", StringComparison.OrdinalIgnoreCase)
                || f.StartsWith("Fonts/", StringComparison.Ordinal) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
            // The dependency list can name a library whose file was not found under the expected
            // name, so its text is searched as well.
            string dependencies = File.ReadAllText(Path.Combine(output, "Korvane.RelayServer.deps.json"));
            Assert.DoesNotContain("Jitter2", dependencies);
            Assert.DoesNotContain("Korvane.Platform", dependencies);
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
