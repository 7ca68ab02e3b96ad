using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay.Values;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Player;

/// <summary>
/// The program's start on a headless engine: the game's start-up, the greybox arena entered without a connection
/// (so the offline room and the match flow spawn the local player), a 1280x720 screen and a simulated device that
/// touches the real stick and look pad (the desktop adapter is off unless asked for, so its fingers never meet
/// the injected ones). Frames are 1/50 s, the physics step, and the server clock follows them.
/// </summary>
public sealed class ArenaPlayer : IDisposable
{
    public const float Dt = 0.02f;
    public const int Width = 1280;
    public const int Height = 720;
    public const int StickFinger = 12;
    public const int LookFinger = 11;
    public const double ServerClockStart = 5000d;
    public const float PlaceLift = 0.05f;

    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "korvane-player-" + Guid.NewGuid().ToString("N"));
    private readonly EngineScope _scope;
    private bool _stickDown;
    private bool _lookDown;
    private Vector2 _lookAt;

    /// <param name="desktop">Keep the desktop adapter playing the touch controls; without it only injected touches do.</param>
    /// <param name="beforeMap">Runs after the game's start-up, before the arena loads.</param>
    /// <param name="map">The map scene to enter instead of the arena.</param>
    /// <param name="bots">Play the map's offline match against bots; without, the room is a free-for-all of the local
    /// player alone, as the player's own tests need it.</param>
    public ArenaPlayer(bool desktop = false, Action? beforeMap = null, string map = MapScenes.GreyboxArena, bool bots = false)
    {
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = _dataDirectory,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            Headless = true,
            Seed = 7,
        });
        Engine.InstallPlatformSystems();
        _scope = Engine.Enter();
        DisplayState.For(Engine).SetHeadlessSize(Width, Height);
        KorvaneStartup.BeforeFirstScene(Engine);
        // The start countdown runs on the server clock; here it follows the driven frames instead of the wall.
        Engine engine = Engine;
        vx_MatchTimeManagerBase.ServerTimeSource = () => ServerClockStart + engine.Time.UnscaledTimeAsDouble;
        Device = InputSystem.Of(Engine).Simulated!;
        if (!bots)
            vx_Hook.AddFilter(vx_Hook.Filter_OfflineRoomProps, Alone, int.MinValue);
        beforeMap?.Invoke();
        Engine.Scenes.LoadScene(map);
        for (int i = 0; i < 1000 && !Ready; i++)
            Step();
        if (!Ready)
            throw new InvalidOperationException($"the local player did not spawn in {map}: clock {vx_MatchTimeManagerBase.Instance?.TimeState}, body {vx_GameManager.Instance?.LocalPlayerReferences}");
        if (!desktop)
            vx_TouchHelper.Instance!.GetComponent<DesktopTouchBridge>()!.Enabled = false;
        Step(5);
    }

    public Engine Engine { get; }

    private static object? Alone(object? props)
    {
        var table = (PropertyTable)props!;
        table[PropertiesKeys.RoomGameMode] = GameMode.FFA;
        table[PropertiesKeys.RoomWithBots] = false;
        table[PropertiesKeys.RoomTime] = 9989;
        table[PropertiesKeys.RoomGoal] = 100;
        return table;
    }

    public SimulatedInputDevice Device { get; }

    public vx_PlayerReferences Hub => vx_GameManager.Instance!.LocalPlayerReferences!;

    public vx_FirstPersonController Controller => (vx_FirstPersonController)Hub.firstPersonController!;

    public CharacterController Capsule => Hub.characterController!;

    public Vector3 Position => Hub.Transform.Position;

    /// <summary>Horizontal speed over the last frame, from the capsule's own velocity.</summary>
    public float FlatSpeed => new Vector2(Capsule.Velocity.X, Capsule.Velocity.Z).Length();

    /// <summary>The stick's centre in screen pixels (origin bottom left).</summary>
    public static Vector2 StickCentre => TouchLayout.Match.StickPixels(Width, Height).Center;

    /// <summary>Pixels from the stick's centre to its rim, per axis.</summary>
    public static Vector2 StickRim => TouchLayout.Match.StickPixels(Width, Height).Size / 2;

    private bool Ready => vx_GameManager.Instance?.LocalPlayerReferences is { firstPersonController: vx_FirstPersonController { IsControlable: true } };

    public void Step(int frames = 1) => Engine.RunFrames(frames, Dt);

    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>One frame of <paramref name="dt"/> seconds, as a machine drawing at 1/<paramref name="dt"/> frames per second.</summary>
    public void StepAt(float dt) => Engine.RunFrames(1, dt);

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Puts the body a few centimetres above <paramref name="feet"/> facing <paramref name="yaw"/> degrees, at
    /// rest; it settles onto the ground in the next frames.</summary>
    public void Place(Vector3 feet, float yaw = 0f)
    {
        vx_FirstPersonController controller = Controller;
        Hub.Transform.SetPositionAndRotation(feet + new Vector3(0f, PlaceLift, 0f), Quat.Euler(0f, yaw, 0f));
        controller.mouseLook.m_Yaw = yaw;
        controller.mouseLook.m_CharacterTargetRot = Quat.Euler(0f, yaw, 0f);
        controller.moveDirection = Vector3.Zero;
        controller.targetDirection = Vector3.Zero;
        Physics.SyncTransforms();
    }

    /// <summary>Holds the stick finger at <paramref name="deflection"/> of the way to the rim (x right, y forward).</summary>
    public void Stick(Vector2 deflection)
    {
        if (!_stickDown)
        {
            Device.BeginTouch(StickFinger, StickCentre);
            _stickDown = true;
            Step();
        }
        Device.MoveTouch(StickFinger, StickCentre + deflection * StickRim);
    }

    public void ReleaseStick()
    {
        if (!_stickDown)
            return;
        Device.EndTouch(StickFinger);
        _stickDown = false;
    }

    /// <summary>Swipes the look finger by <paramref name="pixels"/> this frame.</summary>
    public void Swipe(Vector2 pixels)
    {
        if (!_lookDown)
        {
            _lookAt = TouchLayout.Match.LookSpot * new Vector2(Width, Height);
            Device.BeginTouch(LookFinger, _lookAt);
            _lookDown = true;
            Step();
        }
        _lookAt += pixels;
        Device.MoveTouch(LookFinger, _lookAt);
    }

    public void Jump() => vx_TouchHelper.Instance!.OnJumpClicked();

    public void Crouch() => vx_TouchHelper.Instance!.OnCrouchClicked();

    public void Dispose()
    {
        _scope.Dispose();
        Engine.Dispose();
        if (Directory.Exists(_dataDirectory))
            Directory.Delete(_dataDirectory, true);
    }
}
