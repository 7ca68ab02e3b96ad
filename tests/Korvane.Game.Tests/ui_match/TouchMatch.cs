using System.Numerics;
using Korvane.Game.Tests.Weapons;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>One player in the arena with the in-match interface, playing.</summary>
internal sealed class TouchMatch : IDisposable
{
    public TouchMatch()
    {
        Room = new MatchRoom(data => data.coreSettings.useCountDownOnStart = false) { WithMatchInterface = true };
        C = Room.Open(MatchRoom.Rules(), 4, "ana")[0];
        // The interface's pointers: the buttons are pressed by fingers, as in the window.
        UiSystem.Of(C.Engine);
        Room.ChooseTeam(C, "Alpha");
        Room.Until(() => C.In(() => Touch.Shown && Guns.IsGameStarted && Guns.GetCurrentWeapon() is { CanFire: true } && EngineObject.FindFirst<DesktopTouchBridge>()!.InPlay),
            "the match plays and the touch controls show with a weapon ready");
        Device = InputSystem.Of(C.Engine).Simulated!;
        C.Do(() => vx_TouchHelper.OnReload += () => Reloads++);
        Frames(3);
    }

    /// <summary>Reloads the touch hub has raised.</summary>
    public int Reloads { get; private set; }

    public MatchRoom Room { get; }
    public MatchClient C { get; }
    public SimulatedInputDevice Device { get; }

    public static GameUITouch Touch => EngineObject.FindFirst<GameUITouch>()!;
    public static vx_GunManager Guns => vx_VEKT.LocalPlayerReferences!.gunManager!;
    public static vx_TouchHelper Hub => vx_TouchHelper.Instance!;
    public static WeaponWheelPointer Wheel => EngineObject.FindFirst<WeaponWheelPointer>(includeInactive: true)!;

    public T In<T>(Func<T> read) => C.In(read);

    public void Frames(int count) => Room.Run(count * MatchRoom.FrameTime);

    public void Until(Func<bool> condition, string what) => Room.Until(() => C.In(condition), what);

    public static bool Reserved(int finger) => vx_MobileUtility.ActiveIgnoreTouches.Contains(finger);

    /// <summary>Holds the reload binding until the wheel opens.</summary>
    public void OpenWheel()
    {
        Device.PressKey(KeyCode.R);
        Until(() => Touch.WheelOpen && Wheel.SceneObject.ActiveSelf, "the wheel opens while the weapon button is held");
    }

    /// <summary>Fires with the fire binding (one shot of a pistol, a burst of a rifle), so that a reload would show on the magazine.</summary>
    public int Shoot()
    {
        int full = In(() => Guns.GetCurrentWeapon()!.bulletsLeft);
        Device.PressMouseButton(0);
        Until(() => Guns.GetCurrentWeapon()!.bulletsLeft < full, "the gun fires");
        Device.ReleaseMouseButton(0);
        Frames(5);
        return In(() => Guns.GetCurrentWeapon()!.bulletsLeft);
    }

    public void Dispose() => Room.Dispose();

    /// <summary>Draws weapon <paramref name="gunId"/>, put in the first slot when the class lacks it, and waits until it can fire.</summary>
    public vx_Gun Draw(int gunId)
    {
        C.Do(() => DrawnGun.Equip(Guns, gunId));
        Until(() => Guns.GetCurrentWeapon() is { } g && g.GunID == gunId && g.FiringAllowed && Guns.CanSwich, "the weapon is drawn");
        return In(() => Guns.GetCurrentWeapon()!);
    }

    /// <summary>The screen centre of the node at <paramref name="path"/> of the in-match interface.</summary>
    public Vector2 CentreOf(string path) =>
        In(() => RectTransformUtility.ScreenBounds(C.UI().View.Find(path).SceneObject.GetComponent<RectTransform>()!).Center);
}

/// <summary>Fingers a test puts on the screen: each id held where it was last put until it is lifted.</summary>
internal sealed class Fingers : IVirtualTouchSource
{
    private readonly Dictionary<int, Vector2> _down = new();

    public void Put(int id, Vector2 at) => _down[id] = at;

    public void Lift(int id) => _down.Remove(id);

    void IVirtualTouchSource.HoldFingers(VirtualTouches fingers)
    {
        foreach ((int id, Vector2 at) in _down)
            fingers.Hold(id, at);
    }
}
