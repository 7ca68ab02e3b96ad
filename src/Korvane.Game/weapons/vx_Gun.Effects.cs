using Korvane.Platform;

public partial class vx_Gun
{
    /// <summary>The muzzle effects, played on every shot that leaves the barrel; while aiming only when the core
    /// settings show the muzzle flash while aiming.</summary>
    public vx_WeaponFXBase? weaponFX;

    /// <summary>Throws one casing out of the ejection port on every shot, aiming or not.</summary>
    public ParticleSystem? shellEjection;

    /// <summary>The casing landing, heard <see cref="shellSoundDelay"/> seconds after the last shot.</summary>
    public AudioClip? ShellSound;

    public float shellSoundDelay = 0.35f;

    internal void PlayShotEffects()
    {
        if (shellEjection.IsAlive() && shellEjection!.SceneObject.ActiveInHierarchy)
            shellEjection.Emit(1);
        if (ShellSound is not null)
        {
            CancelInvoke(nameof(PlayShellSound));
            Invoke(nameof(PlayShellSound), shellSoundDelay);
        }
        if (_isAiming && !vx_GameData.CoreSettings.showMuzzleFlashWhileAiming)
            return;
        if (weaponFX.IsAlive())
            weaponFX!.PlayFireFX();
    }

    /// <summary>Plays the casing's landing once.</summary>
    public void PlayShellSound() => PlayClip(ShellSound, Engine.Current.Random.Range(0.9f, 1.1f), 0.35f);
}
