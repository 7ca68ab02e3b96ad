/*
 * Checks the static Log: what an entry holds and how it prints, which flows a capture sees, and
 * how the log file behaves when it is shared, full or impossible to open. Log.Capture collects the
 * entries of the current execution flow and its child tasks, so most tests read their own lines
 * from it. The log file and Log.Listener belong to the whole process, so tests that open the file
 * close it in a finally block and pick out their own lines by text.
 */
namespace Korvane.Platform.Tests.Data;

[Collection(nameof(LogFileCollection))]
public class LogTests
{
    /// <summary>
    /// Has a Name property and no interface or base class for it; the log shows that property's
    /// value as the context.
    /// </summary>
    private sealed class Named
    {
        public string Name => "Player 1";
    }

    [Fact]
    public void Lines_carry_level_time_message_and_the_context_name()
    {
        using var capture = Log.Capture();
        var before = DateTime.UtcNow;

        Log.Info("started");
        Log.Warning("low ammo", new Named());
        Log.Error("no name here", new object());

        var lines = capture.Lines;
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], lines.Select(l => l.Level));
        Assert.Equal(["started", "low ammo", "no name here"], lines.Select(l => l.Message));
        // No context gives null, a context with a Name gives that name, and a plain object falls
        // back to its type name.
        Assert.Equal([null, "Player 1", "Object"], lines.Select(l => l.Context));
        Assert.All(lines, l => Assert.InRange(l.Time, before, DateTime.UtcNow));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[Warning\] low ammo \(context: Player 1\)$", lines[1].ToString());
    }

    [Fact]
    public void An_error_keeps_the_exception_it_reports_and_its_category()
    {
        using var capture = Log.Capture();
        InvalidOperationException thrown;
        try
        {
            // Thrown instead of merely created, so that it carries a stack trace; the check for
            // this method's name further down relies on it.
            throw new InvalidOperationException("socket gone");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
            Log.Error(e, LogCategory.Network, "sending the stream failed", new Named());
        }

        LogEntry line = Assert.Single(capture.Lines);
        Assert.Equal((LogLevel.Error, LogCategory.Network, "sending the stream failed", "Player 1"), (line.Level, line.Category, line.Message, line.Context));
        Assert.Same(thrown, line.Exception);
        // The category follows the level in the first line, and the exception's own text starts on
        // the second.
        string[] shown = line.ToString().Split(Environment.NewLine);
        Assert.Matches(@"^\S+ \[Error\] \[network\] sending the stream failed \(context: Player 1\)$", shown[0]);
        Assert.StartsWith("System.InvalidOperationException: socket gone", shown[1]);
        Assert.Contains(shown, l => l.Contains(nameof(An_error_keeps_the_exception_it_reports_and_its_category)));
        // A null exception is the caller's mistake and throws, instead of giving an entry without
        // its cause.
        Assert.Throws<ArgumentNullException>(() => Log.Error(null!, LogCategory.Game, "nothing thrown"));
    }

    [Fact]
    public async Task Captures_see_their_own_flow_and_its_child_tasks_but_not_other_flows()
    {
        using var outer = Log.Capture();
        Log.Info("outer line");
        Task<IReadOnlyList<LogEntry>> other;
        // Task.Run normally hands the current ExecutionContext to the task, and the outer capture
        // with it. The flow has to be restored on the thread that suppressed it, so the await
        // comes after this block.
        using (ExecutionContext.SuppressFlow()) // a flow of its own, like a test running in parallel
        {
            other = Task.Run(() =>
            {
                using var elsewhere = Log.Capture();
                Log.Info("other flow");
                return elsewhere.Lines;
            });
        }

        Assert.Equal(["other flow"], (await other).Select(l => l.Message));
        // The flow is restored here, so the task inherits the context and its line reaches the
        // outer capture.
        await Task.Run(() => Log.Info("child task"));
        using (var inner = Log.Capture())
        {
            Log.Info("inner line");
            // The inner capture starts empty and sees only its own line, while the outer one
            // receives that line too.
            Assert.Equal(["inner line"], inner.Lines.Select(l => l.Message));
        }

        Log.Info("after inner");
        Assert.Equal(["outer line", "child task", "inner line", "after inner"], outer.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_falls_back_to_the_console_once_and_later_lines_keep_coming()
    {
        // Without a disk to fill, the device that answers every write with "no space left" stands in.
        using var disk = TinyDisk.TryMount(64);
        var path = disk?.File("game.log") ?? "/dev/full";
        Assert.True(Log.OpenFile(path));
        using var capture = Log.Capture();
        // The line that meets the full disk may be another test's, so the one warning is looked for in every flow.
        var everywhere = new System.Collections.Concurrent.ConcurrentQueue<LogEntry>();
        // A named function, so that the same handler can be removed again in the finally block.
        void Listen(LogEntry entry) => everywhere.Enqueue(entry);
        Log.Listener += Listen;
        try
        {
            disk?.Fill();
            for (var i = 0; i < 200; i++)
                Log.Info($"full-disk line {i} " + new string('x', 200));
            Log.Warning("after the disk filled");
        }
        finally
        {
            Log.Listener -= Listen;
            Log.CloseFile();
        }

        // The 200 loop lines and the final warning make 201: none is lost to the capture when the
        // file fails. The fallback warning has other text and is not counted.
        Assert.Equal(201, capture.Lines.Count(l => l.Message.StartsWith("full-disk line", StringComparison.Ordinal) || l.Message == "after the disk filled"));
        // One warning is expected however many lines follow the failed write.
        var fallback = Assert.Single(everywhere, l => l.Message.Contains("could not be written"));
        Assert.Equal(LogLevel.Warning, fallback.Level);
        Assert.Contains(Path.GetFullPath(path), fallback.Message);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_a_warning_and_logging_goes_on()
    {
        using var dir = new TempFolder();
        using var capture = Log.Capture();

        // A folder cannot be opened as a log file. OpenFile answers false and logs a warning
        // instead of throwing.
        Assert.False(Log.OpenFile(dir.Path));
        Log.Info("still logging");

        Assert.Equal([LogLevel.Warning, LogLevel.Info], capture.Lines.Select(l => l.Level));
        Assert.Contains(dir.Path, capture.Lines[0].Message);
    }

    [Fact]
    public void Values_too_long_to_read_are_quoted_by_their_start_and_their_length()
    {
        Assert.Equal("short", Log.Shorten("short"));
        Assert.Equal("", Log.Shorten(null));
        // A text of exactly the maximum length comes back as the same instance; only a longer one
        // is cut.
        var exact = new string('a', Log.MaxQuotedLength);
        Assert.Same(exact, Log.Shorten(exact));
        var shortened = Log.Shorten(new string('b', 1_000_000));
        Assert.Equal(new string('b', Log.MaxQuotedLength) + "... (1000000 characters)", shortened);
    }

    [Fact]
    public void Two_programs_appending_to_one_log_file_keep_each_others_lines()
    {
        using var dir = new TempFolder();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        try
        {
            // The other program, as this log writes: its own handle on the file, each line put at the file's end.
            using var other = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            for (var i = 0; i < 5; i++)
            {
                Log.Info($"two-programs mine {i}");
                // The log has appended since this handle last wrote, so its position is out of
                // date. Without the seek the next line would overwrite the log's.
                other.BaseStream.Seek(0, SeekOrigin.End);
                other.WriteLine($"two-programs theirs {i}");
            }
        }
        finally
        {
            Log.CloseFile();
        }

        // The 13 skips "two-programs", 12 characters, and the space after it, leaving texts such
        // as "mine 0".
        var lines = File.ReadAllLines(path).Where(l => l.Contains("two-programs")).Select(l => l[(l.IndexOf("two-programs", StringComparison.Ordinal) + 13)..]);
        // Strict alternation is expected, mine 0, theirs 0, mine 1 and so on, so a lost or
        // overwritten line shows up.
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(i => new[] { $"mine {i}", $"theirs {i}" }), lines);
    }

    [Fact]
    public void The_log_file_gets_every_line_from_many_threads_whole()
    {
        using var dir = new TempFolder();
        // The logs folder does not exist yet, so opening the file has to create it.
        var path = dir.File("logs/game.log");
        Log.OpenFile(path);
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 50; i++)
                    Log.Info($"file-test thread {t} line {i}");
            });
        }
        finally
        {
            Log.CloseFile();
        }

        // Other tests may log at the same time; only this test's lines are counted.
        var lines = File.ReadAllLines(path).Where(l => l.Contains("file-test thread")).ToList();
        // 8 loop bodies with 50 lines each.
        Assert.Equal(400, lines.Count);
        // The pattern runs to the end of the line, so two lines run together would fail. Each
        // thread and line pair is unique, so the distinct count reveals a repeated one.
        Assert.All(lines, l => Assert.Matches(@"\[Info\] file-test thread \d line \d+$", l));
        Assert.Equal(400, lines.Distinct().Count());
    }
}
