using Korvane.Platform;

/// <summary>Marks an object that holds one aim-assist setting of its own; it carries no state and runs nothing.</summary>
public class vx_AimAssistSingleSetting : Component
{
}
