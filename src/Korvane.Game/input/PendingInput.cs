using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>The input the rebinding screen detected for the row it waits on: a key, or an axis and the value it read.</summary>
public sealed class PendingInput
{
    public string Axis = string.Empty;
    public KeyCode Key;
    public bool isPrimary = true;
    public bool isAKey = true;
    public float AxValue;
}
