using Korvane.Characters;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// The services the menu works with, made once per engine by the first menu and kept across every scene load: the
/// menu configuration, the settings service (its stored settings applied to the engine and the saved or system
/// language selected at once), the account (also the one the character layer reads, so a match spawns the soldier
/// chosen in the menu) and the music controller on an object kept across loads.
/// </summary>
public sealed class MainMenuServices
{
    private static readonly EngineLocal<Holder> Local = new(() => new Holder());

    private MainMenuServices(Engine engine)
    {
        using (engine.Enter())
        {
            Configuration = engine.Resources.Load<MainMenuConfiguration>(MainMenuConfiguration.ResourceName) ?? MainMenuConfiguration.Shipped();
            Settings = new KorvaneSettingsService(engine);
            Settings.InitializeLocale();
            Settings.ApplyRuntime();
            Account = CharacterGameplay.Account ?? PlayerAccountService.TryOpen(null, null, out _);
            CharacterGameplay.Account ??= Account;
            var host = new SceneObject("Korvane Menu Services");
            EngineObject.KeepAcrossLoads(host);
            Music = host.AddComponent<KorvaneMusicController>();
            Music.Initialize(Configuration);
        }
    }

    public MainMenuConfiguration Configuration { get; }

    public KorvaneSettingsService Settings { get; }

    /// <summary>The account; none when its files could not be opened (the reason is logged), and the menu then
    /// saves nothing to it.</summary>
    public PlayerAccountService? Account { get; }

    public KorvaneMusicController Music { get; }

    /// <summary>The services of <paramref name="engine"/>, made on first use.</summary>
    public static MainMenuServices Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Holder holder = Local.For(engine);
        return holder.Services ??= new MainMenuServices(engine);
    }

    /// <summary>The services when a menu has made them, else none.</summary>
    public static MainMenuServices? Peek(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Local.For(engine).Services;
    }

    private sealed class Holder
    {
        public MainMenuServices? Services;
    }
}
