namespace Korvane.Platform;

/// <summary>
/// Adds the platform's input, animation, audio, drawing and interface systems (those already added are kept). Each
/// takes its place by rank (<see cref="SystemOrder"/>), so the order of the calls does not matter.
/// </summary>
public static class PlatformSystems
{
    public static Engine InstallPlatformSystems(this Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        InputSystem.Of(engine);
        AnimationSystem.Of(engine);
        AudioSystem.Of(engine);
        RenderSystem.Of(engine);
        UI.UiSystem.Of(engine);
        return engine;
    }
}
