using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Audio;

namespace Korvane.Content;

/// <summary>
/// The player object template: a networked capsule with the per-player hub, the set-up, the movement controller and
/// the local-only camera rig (camera root with its motion at eye height, the pitching head, the camera with the
/// shaker, the camera ray and the crosshair dot); remote copies show the greybox soldier in the team's colour instead
/// (<see cref="SoldierBody"/>).
/// </summary>
public static class PlayerBody
{
    public const float Radius = 0.4f;
    public const float Height = 2f;
    public const float EyeHeight = 1.7f;
    public const float StepOffset = 0.4f;
    public const float SlopeLimit = 45f;
    public const float SkinWidth = 0.04f;
    public const float JumpSpeed = 6f;
    public const float StickToGroundForce = 5f;
    public const float GravityMultiplier = 2f;
    public const float FieldOfView = 65f;

    // One library of the synthesized step sounds for every body, made on first use.
    private static readonly Lazy<vx_FootStepsLibrary> FootSteps = new(vx_FootStepsLibrary.Synthesized);

    /// <summary>A player body in the team's colour, named <paramref name="name"/>.</summary>
    public static SceneObject Build(string name, Color color)
    {
        var root = new SceneObject(name);
        root.AddComponent<RelayView>();
        var hub = root.AddComponent<vx_PlayerReferences>();
        var capsule = root.AddComponent<CharacterController>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0f, Height / 2f, 0f);
        capsule.StepOffset = StepOffset;
        capsule.SlopeLimit = SlopeLimit;
        capsule.SkinWidth = SkinWidth;
        hub.characterController = capsule;

        var aim = new SceneObject("BotAimTarget");
        aim.Transform.SetParent(root.Transform, keepWorldPose: false);
        aim.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        hub.BotAimTarget = aim.Transform;

        var local = new SceneObject("LocalObjects");
        local.Transform.SetParent(root.Transform, keepWorldPose: false);
        var cameraRoot = new SceneObject("CameraRoot");
        cameraRoot.Transform.SetParent(local.Transform, keepWorldPose: false);
        cameraRoot.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var motion = cameraRoot.AddComponent<vx_CameraMotion>();
        var head = new SceneObject("HeadRoot");
        head.Transform.SetParent(cameraRoot.Transform, keepWorldPose: false);
        var cameraObject = new SceneObject("PlayerCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(head.Transform, keepWorldPose: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = Greybox.Sky;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        cameraObject.AddComponent<AudioListener>();
        var shaker = cameraObject.AddComponent<vx_CameraShaker>();
        var ray = cameraObject.AddComponent<vx_CameraRay>();
        cameraObject.AddComponent<PlayerCrosshairDot>();
        hub.playerCamera = camera;
        hub.cameraMotion = motion;
        hub.cameraShaker = shaker;
        hub.cameraRay = ray;
        hub.gunManager = PlayerWeapons.Attach(cameraObject.Transform);
        hub.fireAudioSource = cameraObject.AddComponent<vx_LayeredAudioSource>();

        var settings = root.AddComponent<vx_PlayerSettings>();
        settings.LocalObjects = local;
        settings.carrierPoint = aim.Transform;
        hub.playerSettings = settings;

        var controller = root.AddComponent<vx_FirstPersonController>();
        controller.jumpSpeed = JumpSpeed;
        controller.m_StickToGroundForce = StickToGroundForce;
        controller.m_GravityMultiplier = GravityMultiplier;
        controller.CameraRoot = cameraRoot.Transform;
        controller.playerAudioBank = Sounds();
        controller.headRoot = head.Transform;
        hub.firstPersonController = controller;
        settings.LocalOnlyScripts.Add(controller);

        root.AddComponent<vx_PlayerNetwork>();
        var health = root.AddComponent<vx_PlayerHealthManager>();
        health.HitsSound = [.. Enumerable.Range(0, SoundLibrary.VoiceVariants).Select(SoundLibrary.Pain)];
        health.InjuredSounds = [.. Enumerable.Range(0, SoundLibrary.VoiceVariants).Select(SoundLibrary.Injury)];
        hub.playerHealthManager = health;
        settings.RemoteObjects = SoldierBody.Build(root.Transform, color, hub);
        var footstep = root.AddComponent<vx_Footstep>();
        footstep.settings = new vx_FootstepSettings();
        footstep.footStepsLibrary = FootSteps.Value;
        root.AddComponent<vx_PlayerVoice>();
        settings.LocalOnlyScripts.Add(root.AddComponent<vx_PlayerItemDrop>());
        return root;
    }

    /// <summary>The controller's named sounds, from the synthesized library: a scuff for a jump and a stronger one for
    /// the second, a thud for landing, a long scrape for a slide and a soft rustle for crouching.</summary>
    public static vx_AudioBank Sounds() => new()
    {
        AudioBank =
        [
            new AudioInfo { Name = "jump", Clip = SoundLibrary.Footstep(SurfaceSound.Concrete, 0), Volume = 0.5f },
            new AudioInfo { Name = "double-jump", Clip = SoundLibrary.Footstep(SurfaceSound.Concrete, 1), Volume = 0.6f },
            new AudioInfo { Name = "landing", Clip = SoundLibrary.Impact(SurfaceSound.Concrete), Volume = 0.8f },
            new AudioInfo { Name = "slide", Clip = SoundLibrary.Footstep(SurfaceSound.Dirt, 0), Volume = 0.6f },
            new AudioInfo { Name = "crouch", Clip = SoundLibrary.Footstep(SurfaceSound.Grass, 0), Volume = 0.4f },
        ],
    };
}
