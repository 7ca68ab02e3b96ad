using Korvane.Platform;
using VEKT.InputManager;

/// <summary>The settings row that shows which kind of device is active: 0 keyboard and mouse, 1 gamepad.</summary>
public class vx_InputDeviceSwitcher : Component
{
    private ISettingsOptionRow? _row;
    private bool _initialised;

    public bool IsInitialised => _initialised;

    protected override void OnCreated() => _row = GetComponent<ISettingsOptionRow>();

    protected override void OnEnabled()
    {
        if (_row is null)
            return;
        var device = vx_InputData.MappedInstance?.inputDevice;
        _row.ShowOption(device is VEKTInputSource.Xbox or VEKTInputSource.PlayStation ? 1 : 0);
        _initialised = true;
    }
}
