namespace Korvane.Services;

/// <summary>How an update is offered: downloaded while the player plays, or blocking until installed.</summary>
public enum AppUpdateType
{
    Flexible = 0,
    Immediate = 1,
}
