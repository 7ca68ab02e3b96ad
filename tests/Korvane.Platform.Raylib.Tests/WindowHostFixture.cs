/*
 * Runs each window scene as a separate dotnet process and hands its picture and facts to the
 * tests. Scene looks the name up in a cache and on a miss calls RunScene, which starts this
 * assembly's own entry point, waits for it and loads the PNG and JSON it wrote. The "window"
 * collection shares one fixture between its test classes, so the display and the output folder
 * last until Dispose.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Korvane.Platform.Raylib.Tests;

/// <summary>
/// Runs window scenes in a child process on the test display (<see cref="VirtualDisplay"/>), which this fixture
/// starts and stops. Each scene's picture and facts are made once and shared by the tests.
/// </summary>
public sealed class WindowHostFixture : IDisposable
{
    private readonly VirtualDisplay _display = new();
    private readonly string _outDir = Path.Combine(Path.GetTempPath(), "korvane-window-" + Environment.ProcessId);
    private readonly Dictionary<string, SceneResult> _results = new();

    public WindowHostFixture()
    {
        Directory.CreateDirectory(_outDir);
    }

    public SceneResult Scene(string name)
    {
        // The lock is held while the child runs, so a second caller waits and then gets the stored
        // result. A scene that throws is not stored and runs again when next asked for.
        lock (_results)
        {
            if (_results.TryGetValue(name, out var done)) return done;
            var result = RunScene(name);
            _results[name] = result;
            return result;
        }
    }

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_outDir, recursive: true); }
        catch (IOException) { }
    }

    private SceneResult RunScene(string name)
    {
        string host = typeof(WindowScenes).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(host);
        start.ArgumentList.Add("scene");
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(_outDir);
        start.Environment["DISPLAY"] = _display.Name;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the window host");
        // Both pipes are drained while waiting, because a child that fills an unread pipe would
        // block and not exit.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(90_000))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"window scene {name} did not finish in 90 s");
        }
        string png = Path.Combine(_outDir, name + ".png"), json = Path.Combine(_outDir, name + ".json");
        if (child.ExitCode != 0 || !File.Exists(png) || !File.Exists(json))
            throw new InvalidOperationException($"window scene {name} failed (exit {child.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        // Clone detaches the facts from the document, which is disposed on return.
        return new SceneResult(Picture.Load(png), doc.RootElement.Clone());
    }
}

public sealed record SceneResult(Picture Picture, JsonElement Facts)
{
    public (int X, int Y) Point(string name)
    {
        var a = Facts.GetProperty(name);
        return (a[0].GetInt32(), a[1].GetInt32());
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowHostFixture>
{
}
