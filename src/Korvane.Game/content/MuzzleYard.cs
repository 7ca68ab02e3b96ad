using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "MuzzleYard": a fixed camera beside a rifle held level before the wall; the rifle fires a short burst with its
/// muzzle effects and casings, and time stops just after the last shot so its flash and the casings in the air stay
/// in view.
/// </summary>
public static class MuzzleYard
{
    public const string SceneName = "MuzzleYard";

    public static readonly Vector3 CameraPosition = new(0.9f, 1.45f, -0.3f);
    public static readonly Vector3 RiflePosition = new(0f, 1.3f, 0f);

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, RiflePosition + new Vector3(0f, 0f, 0.45f));
        var holder = new SceneObject("Rifle");
        holder.Transform.Position = RiflePosition;
        var gun = holder.AddComponent<vx_Gun>();
        WeaponModels.Build(WeaponModels.Rifle, holder.Transform);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(holder.Transform, keepWorldPose: false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.035f, 0.54f);
        gun.muzzlePoint = muzzle.Transform;
        MuzzleEffects.Attach(gun, muzzle.Transform);
        MuzzleEffects.Shells(gun, PlayerWeapons.ShellPort);
        gun.FireSound = SoundLibrary.Shot(WeaponSound.MachineGun);
        new SceneObject("Burst").AddComponent<MuzzleYardBurst>().Gun = gun;
    }
}
