using Korvane.Characters;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// What the menu works with: the runtime host's services, made by the first menu and connecting at once. When the
/// host cannot start (an account file that cannot be read), the menu still works offline: it keeps a settings service
/// and a music controller of its own, has no account and no connection, and says so (<see cref="Failure"/>). The
/// account is also the one the character layer reads, so a match spawns the soldier chosen in the menu.
/// </summary>
public sealed class MainMenuServices
{
    private static readonly EngineLocal<Holder> Local = new(() => new Holder());

    private MainMenuServices(KorvaneRuntime runtime)
    {
        Runtime = runtime;
        Configuration = runtime.Config;
        Settings = runtime.Settings;
        Account = runtime.Account;
        Music = runtime.Music;
        CharacterGameplay.Account = runtime.Account;
    }

    private MainMenuServices(MainMenuConfiguration configuration, string failure)
    {
        Configuration = configuration;
        Failure = failure;
        Settings = new KorvaneSettingsService();
        Settings.InitializeLocale();
        Settings.ApplyRuntime();
        var host = new SceneObject("Korvane Menu Music");
        EngineObject.KeepAcrossLoads(host);
        Music = host.AddComponent<KorvaneMusicController>();
        Music.Initialize(configuration);
    }

    /// <summary>The runtime host; none when it could not start.</summary>
    public KorvaneRuntime? Runtime { get; }

    public MainMenuConfiguration Configuration { get; }

    public KorvaneSettingsService Settings { get; }

    /// <summary>The account; none when the host could not start, and the menu then saves nothing to it.</summary>
    public PlayerAccountService? Account { get; }

    /// <summary>The connection; none when the host could not start.</summary>
    public RelayConnectionService? Network => Runtime?.Network;

    public KorvaneMusicController Music { get; }

    /// <summary>Why the host could not start; none when it did.</summary>
    public string? Failure { get; }

    /// <summary>The services of the current engine: the living host's, else a new host's, else (the host refusing
    /// to start) the menu's own, made once.</summary>
    public static MainMenuServices Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Holder holder = Local.For(engine);
        if (holder.Services is { Runtime: { } runtime } kept && runtime.IsAlive())
            return kept;
        if (holder.Services is { Runtime: null } own)
            return own;
        MainMenuConfiguration config = engine.Resources.Load<MainMenuConfiguration>(MainMenuConfiguration.ResourceName) ?? MainMenuConfiguration.Shipped();
        try
        {
            return holder.Services = new MainMenuServices(KorvaneRuntime.Ensure(config, null, connectOnStart: true));
        }
        catch (KorvaneRuntimeException e)
        {
            return holder.Services = new MainMenuServices(config, e.Message);
        }
    }

    private sealed class Holder
    {
        public MainMenuServices? Services;
    }
}
