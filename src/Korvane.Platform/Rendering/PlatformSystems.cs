namespace Korvane.Platform;

/// <summary>
/// Adds the platform's systems in the order their stages depend on: input first (later frame-start systems such as
/// the interface's event system read it), then animation, audio, drawing and the interface. Systems already added
/// are kept.
/// Call it right after making the engine, before adding systems that read input.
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
