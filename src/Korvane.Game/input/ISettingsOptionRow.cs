namespace VEKT.InputManager;

/// <summary>A settings row that shows one of several named options; the settings screen's option widget implements it.</summary>
public interface ISettingsOptionRow
{
    int CurrentOption { get; }

    /// <summary>Shows <paramref name="option"/> as the current one without applying it.</summary>
    void ShowOption(int option);
}
