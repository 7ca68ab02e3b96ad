using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Samples the input device once per frame, at the start of the frame before any component's frame step, so every
/// query in a frame sees the same input. Without a window the device is a <see cref="SimulatedInputDevice"/> that
/// tests drive.
/// </summary>
[ExecutionOrder(SystemOrder.Input)]
public sealed class InputSystem : EngineSystem
{
    private readonly InputSnapshot _snapshot = new();
    private bool _cursorVisible = true;
    private CursorLockMode _cursorLock;
    private bool _cursorDirty = true;

    private IInputDevice _device;

    public InputSystem(IInputDevice? device = null) => this._device = device ?? new SimulatedInputDevice();

    public static InputSystem Of(Engine engine) => engine.GetSystem<InputSystem>() ?? engine.AddSystem(new InputSystem());

    /// <summary>Where input comes from; the window replaces the simulated device with its own.</summary>
    public IInputDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? throw new ArgumentNullException(nameof(value));
            _cursorDirty = true;
        }
    }

    /// <summary>The simulated device, when this engine has no real one.</summary>
    public SimulatedInputDevice? Simulated => Device as SimulatedInputDevice;

    public InputState State { get; } = new();

    /// <summary>A pad was plugged into a slot: (slot, name).</summary>
    public event Action<int, string>? GamepadConnected;

    public event Action<int>? GamepadDisconnected;

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            _cursorDirty |= _cursorVisible != value;
            _cursorVisible = value;
            State.CursorVisible = value;
        }
    }

    public CursorLockMode CursorLockState
    {
        get => _cursorLock;
        set
        {
            _cursorDirty |= _cursorLock != value;
            _cursorLock = value;
            State.CursorLockState = value;
        }
    }

    /// <summary>A software cursor picture and its hot spot (pixels from its top left); none for the system cursor.</summary>
    public (Texture2D Texture, Vector2 HotSpot)? CursorImage { get; set; }

    protected internal override void FrameStart()
    {
        if (_cursorDirty)
        {
            Device.ApplyCursor(_cursorVisible, _cursorLock);
            _cursorDirty = false;
        }
        if (Device is SimulatedInputDevice sim)
        {
            var display = DisplayState.For(Engine);
            sim.ScreenWidth = display.Width;
            sim.ScreenHeight = display.Height;
        }
        Device.Sample(_snapshot);
        State.Update(_snapshot, Engine.Time.UnscaledDeltaTime);
        foreach (int pad in State.DisconnectedThisFrame) GamepadDisconnected?.Invoke(pad);
        foreach (int pad in State.ConnectedThisFrame) GamepadConnected?.Invoke(pad, State.GetGamepadName(pad));
    }
}
