/*
 * Gives the program folders, files, displays and profiles it cannot use and checks that it answers
 * with one error line and code 2, or recovers where it can. Unusable builds the bad path for a
 * named kind, and the mounted disks it makes are kept for Dispose to release. Cases that need only
 * arguments call GameProgram.Run in the test process; those that depend on the environment, a
 * profile lock or the log file start a real process through GameProcess.
 */
using Korvane.App;
using Korvane.Platform;

namespace Korvane.App.Tests;

/// <summary>Folders and files the program cannot use, and a profile another program holds: one sentence and exit 2.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-startup-").FullName;
    /// <summary>
    /// Filled by Unusable only when a disk was really mounted, so it is often empty.
    /// </summary>
    private readonly List<IDisposable> _disks = new();

    public void Dispose()
    {
        foreach (var disk in _disks)
            disk.Dispose();
        // Comes after the disks are released. The folder without write permission does not stop
        // this: it is empty, and removing it needs write permission on its parent only.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// These strings are the keys Unusable switches on; one it does not know would be treated as a
    /// disk.
    /// </summary>
    public static TheoryData<string> UnusableKinds => new() { "a file", "under a file", "read-only", "full disk" };

    [Theory]
    [MemberData(nameof(UnusableKinds))]
    public void An_unusable_data_folder_is_one_line_and_exit_code_two(string kind)
    {
        var data = Unusable(kind);

        var (code, output, error) = Run("--headless", "--frames", "1", "--data", data);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // A stack trace or a second message would make more than one line and fail here.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The data folder '{data}' cannot be used: ", line);
        Assert.Contains("--data", line);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("under a file")]
    [InlineData("read-only")]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_window_opens(string kind)
    {
        // The first kind names an existing directory as the picture file; the others put frame.png
        // in a place that cannot take it, for example plain-file/data/frame.png below an ordinary
        // file.
        var shot = kind switch
        {
            "a folder" => _folder,
            _ => Path.Combine(Unusable(kind), "frame.png"),
        };

        // The data folder is a usable one, so the screenshot path is the only thing left to
        // refuse.
        var (code, output, error) = Run("--frames", "1", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The screenshot '{shot}' cannot be written: ", line);
    }

    /// <summary>
    /// The empty string sets DISPLAY to nothing, whereas null would keep the test's own display and
    /// could open a window.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4093", "the display ':4093' cannot be opened")]
    public void A_window_without_a_display_is_one_line_suggesting_headless_and_exit_code_two(string display, string reason)
    {
        var (code, output, error) = GameProcess.Run(display, "--frames", "1", "--data", Path.Combine(_folder, "data"));

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void A_second_program_on_a_profile_is_told_it_is_in_use_and_runs_once_the_first_lets_go()
    {
        var data = Path.Combine(_folder, "data");
        // The test process plays the first program: it keeps this store open while the child tries
        // the same profile.
        var held = PreferenceStore.ForProfile(data, "default");
        held.SetInt("kills", 7);
        held.Save();

        var (refused, refusedOut, refusedErr) = GameProcess.Run(null, "--headless", "--frames", "1", "--data", data);
        // Must come between the two runs, as letting go of the profile is the only thing that
        // changes for the second.
        held.Dispose();
        var (ran, ranOut, ranErr) = GameProcess.Run(null, "--headless", "--frames", "1", "--data", data);

        Assert.Equal(2, refused);
        Assert.Equal("", refusedOut);
        var line = Assert.Single(refusedErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is in use by another program", line);
        Assert.Equal(0, ran);
        Assert.Contains(ranOut.Split('\n'), line => line.StartsWith("korvane: 1 frames", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin this way, so a run that succeeds but logs an exception
        // is caught too.
        Assert.DoesNotContain("   at ", ranErr);
        // Read back from the file after both runs: neither the refused program nor the one that
        // ran may lose the saved 7.
        Assert.Equal(7, new PreferenceStore(held.FilePath).GetInt("kills"));
    }

    [Fact]
    public void A_preferences_file_of_broken_text_is_moved_aside_and_the_program_runs_on_empty_preferences()
    {
        var data = Path.Combine(_folder, "data");
        var profile = Directory.CreateDirectory(Path.Combine(data, "profiles", "default")).FullName;
        // The text has the shape of a JSON object with one number, but its key is the bytes 0xC0
        // 0xAF, which are not valid UTF-8, so the decoding is what fails.
        File.WriteAllBytes(Path.Combine(profile, PreferenceStore.FileName), [(byte)'{', (byte)'"', 0xC0, 0xAF, (byte)'"', (byte)':', (byte)'1', (byte)'}']);

        // A process of its own: the log file is the process's, and tests running beside this one open theirs.
        var (code, output, error) = GameProcess.Run(null, "--headless", "--frames", "2", "--data", data);

        Assert.True(code == 0, error);
        Assert.Contains(output.Split('\n'), line => line.StartsWith("korvane: 2 frames", StringComparison.Ordinal));
        // Exactly one moved file is expected: none would mean the broken text was lost, two that
        // it was moved twice.
        Assert.Single(Directory.GetFiles(profile, "prefs.json.corrupt-*"));
        Assert.Contains("is unreadable (it is not valid UTF-8 text); moved it to", File.ReadAllText(Path.Combine(data, "korvane.log")));
    }

    // Where no disk can be mounted, a folder without write permission stands in for the read-only and the full one.
    private string Unusable(string kind)
    {
        switch (kind)
        {
            case "a file":
                var file = Path.Combine(_folder, "plain-file");
                File.WriteAllText(file, "not a folder");
                return file;
            case "under a file":
                // Builds on the first kind, giving plain-file/data, a path no folder can be
                // created at because its parent is a file.
                return Path.Combine(Unusable("a file"), "data");
            default:
                // Both disk kinds arrive here; only "read-only" mounts without write access, while
                // "full disk" needs it to be filled below.
                var disk = TinyDisk.TryMount(16, readOnly: kind == "read-only");
                if (disk is null && !OperatingSystem.IsWindows())
                {
                    var locked = Directory.CreateDirectory(Path.Combine(_folder, "no-write")).FullName;
                    // Read and execute let the folder be listed and entered, but nothing can be
                    // created in it.
                    File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    return locked;
                }

                // Without a disk, only Windows gets this far, and there the test fails rather than
                // passing on a usable folder.
                Assert.NotNull(disk);
                // Registered before it is filled, so Dispose releases it even if filling throws.
                _disks.Add(disk);
                if (kind == "full disk")
                    disk.Fill();
                return disk.Path;
        }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The arguments go through unchanged, so each caller must name its own data folder.
        var code = GameProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
