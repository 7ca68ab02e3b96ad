using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// "FlashYard": the arena played alone, where, once the player has spawned, a red panel on the left and a blue one
/// on the right stand close before him, a flash goes off straight ahead, and in the next frame the two panels give
/// way to one grey wall. Through the flash's fade he still sees the red and blue he saw at the flash, under the white,
/// over the grey wall he sees now; time stops half-way through the fade, so that picture stays.
/// </summary>
public static class FlashYard
{
    public const string SceneName = "FlashYard";

    /// <summary>Metres ahead of the eye where the panels and then the wall stand.</summary>
    public const float PanelDistance = 1.2f;

    /// <summary>Metres ahead of the feet where the flash goes off, and how high: between the eye and the panels.</summary>
    public const float FlashDistance = 0.8f;
    public const float FlashHeight = 1.2f;

    /// <summary>How opaque the flash's white is when time stops.</summary>
    public const float FreezeAtWhite = 0.6f;

    internal static void Build(Scene scene)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        new SceneObject("Flash Yard").AddComponent<Flasher>();
    }

    private sealed class Flasher : Component
    {
        private static readonly Color Red = Color.FromHex("#D8312A");
        private static readonly Color Blue = Color.FromHex("#2A4FD8");

        private float _spawnedAt = -1f;
        private SceneObject? _left;
        private SceneObject? _right;
        private vx_FlashExplosion? _flash;
        private SceneObject? _wall;
        private bool _done;

        protected override void OnStarted()
        {
            // Without the interface hub nobody hands the heads-up canvas over; the blindness is on it.
            if (vx_UIReferences.Instance is null && EngineObject.FindAll<Canvas>(true).Find(c => c.SceneObject.Name == FrameworkHud.CanvasName) is { } hud)
                hud.Enabled = true;
        }

        // Leaving the yard (the pause menu's way out) must not take stopped time into the next scene.
        protected override void OnDisabled()
        {
            if (_done)
                Engine.Time.TimeScale = 1f;
        }

        protected override void OnFrame()
        {
            if (_done || vx_PlayerReferences.LocalPlayer is not { } player || player.PlayerCameraTransform is not { } eye
                || player.playerHealthManager is not { } health || health.IsDeath())
                return;
            if (_spawnedAt < 0f)
                _spawnedAt = Time.TimeSinceStart;
            // The weapon is drawn and the view has settled before the flash.
            if (Time.TimeSinceStart - _spawnedAt < 1.5f)
                return;
            Vector3 forward = eye.Forward;
            forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            Quaternion facing = Quat.LookRotation(forward, Vector3.UnitY);
            Vector3 right = Vector3.Transform(Vector3.UnitX, facing);
            Vector3 ahead = eye.Position + forward * PanelDistance;
            if (_left is null)
            {
                _left = Greybox.Turned("Red Panel", ahead - right * 2f, new Vector3(4f, 5f, 0.2f), facing, Red);
                _right = Greybox.Turned("Blue Panel", ahead + right * 2f, new Vector3(4f, 5f, 0.2f), facing, Blue);
                return;
            }
            // The panels are seen for a moment before the flash.
            if (Time.TimeSinceStart - _spawnedAt < 2f)
                return;
            if (_flash is null)
            {
                var burst = new SceneObject("Flash Burst");
                burst.Transform.Position = player.Transform.Position + forward * FlashDistance + new Vector3(0f, FlashHeight, 0f);
                _flash = burst.AddComponent<vx_FlashExplosion>();
                // A short blindness and a long fade, so the captured view shows for a while under the thinning white.
                _flash.maxBlindDuration = 0.3f;
                _flash.maxFadeDuration = 8f;
                return;
            }
            if (_wall is null)
            {
                if (_flash.IsAlive() && _flash.LastAmount <= 0f)
                    return;
                Destroy(_left);
                Destroy(_right!);
                _wall = Greybox.Turned("Grey Wall", ahead, new Vector3(8f, 5f, 0.2f), facing, Greybox.Wall);
                return;
            }
            // Time stops half-way through the fade, so the captured view stays in sight under the thinning white.
            if (vx_FlashbangUI.Instance is { IsShowing: true, flashAlpha: { } white } && white.Alpha <= FreezeAtWhite)
            {
                Engine.Time.TimeScale = 0f;
                _done = true;
            }
        }
    }
}
