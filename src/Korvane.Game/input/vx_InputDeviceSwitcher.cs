using Korvane.Platform;
using VEKT.InputManager;

/// <summary>The settings row that shows which kind of device is active: 0 keyboard and mouse, 1 gamepad.</summary>
public class vx_InputDeviceSwitcher : Component
{
    private ISettingsOptionRow? row;
    private bool initialised;

    public bool IsInitialised => initialised;

    protected override void OnCreated() => row = GetComponent<ISettingsOptionRow>();

    protected override void OnEnabled()
    {
        if (row is null)
            return;
        var device = vx_InputData.MappedInstance?.inputDevice;
        row.ShowOption(device is VEKTInputSource.Xbox or VEKTInputSource.PlayStation ? 1 : 0);
        initialised = true;
    }
}
