namespace VEKT.InputManager;

/// <summary>The ordered list of a mapping's bindings.</summary>
public sealed class Mapped
{
    public List<ButtonData> ButtonMap = new();
}
