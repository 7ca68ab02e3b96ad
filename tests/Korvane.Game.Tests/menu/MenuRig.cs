using System.Numerics;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Menu;

/// <summary>The program's start on a headless engine, which opens the main menu, played with the simulated mouse
/// and keyboard as a person plays it: a click is the cursor moved onto the control, the button pressed in one frame
/// and let go in the next.</summary>
internal sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly HeadlessEngine _game;

    /// <param name="dataDirectory">A folder to keep, so that a second rig starts on the same preferences and account.</param>
    /// <param name="beforeMenu">Runs after the start-up steps, before the menu's first frame.</param>
    /// <param name="online">The networking service's settings; none leaves the game without an online service, so
    /// the menu starts by telling that it cannot connect, and the rig closes that message as a player would.</param>
    public MenuRig(string? dataDirectory = null, Action<Engine>? beforeMenu = null, Korvane.Relay.RelaySettings? online = null)
    {
        _game = new HeadlessEngine(dataDirectory, registerAssets: false);
        _game.Engine.InstallPlatformSystems();
        _game.Do(() =>
        {
            new KorvaneGame().Load(_game.Engine);
            if (online is not null)
                Korvane.Services.RelayServiceSettings.Use(_game.Engine, online);
            beforeMenu?.Invoke(_game.Engine);
        });
        // A connection takes real time on the network, not frames.
        Wait.Until(() => In(() => Controller is { } menu && (menu.StartupComplete || menu.AnyModal())),
            "the menu finishing its start-up or showing a message", () => Step(), timeoutMs: 30000);
        if (online is null && In(() => Menu.ErrorKey) == Korvane.Services.RelayConnectionService.ConnectionError)
        {
            Click(MainMenuController.ErrorModal + "/DialogPanel/ActionsContainer/SecondaryButton");
            Until(() => Menu.StartupComplete, "the menu finishing its start-up");
        }
    }

    public Engine Engine => _game.Engine;

    public HeadlessEngine Game => _game;

    public SimulatedInputDevice Device => InputSystem.Of(_game.Engine).Simulated!;

    public MainMenuController? Controller => _game.In(() => EngineObject.FindFirst<MainMenuController>());

    public MainMenuController Menu => Controller ?? throw new InvalidOperationException("no main menu is loaded");

    public T In<T>(Func<T> read) => _game.In(read);

    public void Do(Action action) => _game.Do(action);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            _game.Step(Dt);
    }

    public void Until(Func<bool> condition, string what, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_game.In(condition))
                return;
            _game.Step(Dt);
        }
        Assert.Fail($"no {what} within {frames} frames");
    }

    /// <summary>The text of the label at <paramref name="path"/>.</summary>
    public string Label(string path) => In(() => UiPath.Find<Text>(Menu.View!.Root, path).Value);

    public bool Shown(string path) => In(() => UiPath.Find(Menu.View!.Root, path).SceneObject.ActiveInHierarchy);

    /// <summary>The centre of the control at <paramref name="path"/> in screen points, or a point at
    /// <paramref name="across"/> of its width from its left edge.</summary>
    public Vector2 PointOf(string path, float across = 0.5f) => In(() =>
    {
        var rect = UiPath.Find<RectTransform>(Menu.View!.Root, path);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2(corners[0].X + (corners[2].X - corners[0].X) * across, (corners[0].Y + corners[2].Y) / 2f);
    });

    public void Click(string path, float across = 0.5f) => ClickAt(PointOf(path, across));

    /// <summary>The loadout page, reached as a player reaches it: the play page's profile button, then the profile
    /// page's loadout button.</summary>
    public void OpenLoadout()
    {
        Click("MainMenu/Content/PlayPanel/ProfileButton");
        Click(MainMenuController.ProfilePage + "/Header/LoadoutButton");
    }

    public void ClickAt(Vector2 point)
    {
        Device.SetMousePosition(point);
        Step();
        Device.PressMouseButton(0);
        Step();
        Device.ReleaseMouseButton(0);
        Step(2);
    }

    public void Key(KeyCode key)
    {
        Device.PressKey(key);
        Step();
        Device.ReleaseKey(key);
        Step();
    }

    public void Dispose() => _game.Dispose();
}
