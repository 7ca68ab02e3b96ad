using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests.Input;

/// <summary>An engine with the input content, a simulated device and its own preference folder.</summary>
public sealed class InputRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly bool _ownsDirectory;
    private readonly EngineScope _scope;

    public InputRig(string? dataDirectory = null)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "korvane-input-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { DataDirectory = DataDirectory });
        _scope = Engine.Enter();
        InputContent.Register(Engine);
        Device = InputSystem.Of(Engine).Simulated!;
    }

    public Engine Engine { get; }

    public SimulatedInputDevice Device { get; }

    public string DataDirectory { get; }

    public void Step(int frames = 1) => Engine.RunFrames(frames, Dt);

    /// <summary>The headless screen size, which the simulated device takes at the next frame.</summary>
    public void SetScreen(int width, int height) => DisplayState.For(Engine).SetHeadlessSize(width, height);

    public void Dispose()
    {
        _scope.Dispose();
        Engine.Dispose();
        if (_ownsDirectory && Directory.Exists(DataDirectory))
            Directory.Delete(DataDirectory, true);
    }
}
