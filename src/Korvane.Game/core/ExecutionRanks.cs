namespace VEKT.Internal;

/// <summary>
/// Execution-order ranks of the components that must run before the rest in every engine callback, in the order the
/// game needs them. Everything else keeps the engine's default rank (0) and runs after these.
/// </summary>
public static class ExecutionRanks
{
    /// <summary>The per-player hub: it builds the modular body before any other part of a spawned player wakes.</summary>
    public const int PlayerHub = -1000;

    public const int ToggleGroupGuard = -900;

    public const int NetworkFacade = -800;

    /// <summary>The offline room and the settings tabs share this rank.</summary>
    public const int OfflineRoom = -700;

    public const int SettingsTabs = -700;

    public const int Lobby = -600;

    public const int RuntimeHost = -500;

    public const int InMatchController = -400;

    public const int RoomMenu = -300;
}
