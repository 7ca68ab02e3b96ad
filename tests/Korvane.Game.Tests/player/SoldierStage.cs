using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>
/// One greybox soldier on a floor in a headless engine, as a remote copy is built, with the health component on its
/// hub; frames are the 1/50 s physics step. The soldier's inputs are set as the network sets them.
/// </summary>
public sealed class SoldierStage : IDisposable
{
    public const float Dt = 0.02f;

    public static readonly Color Blue = Color.FromHex("#3A7BF2");

    private readonly Color _team;

    public SoldierStage(Color? team = null, Vector3? at = null)
    {
        _team = team ?? Blue;
        Game = new HeadlessEngine();
        Game.Do(() =>
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        });
        Respawn(at ?? Vector3.Zero);
    }

    /// <summary>A new soldier of the stage's team at <paramref name="at"/>, as a spawn builds one; the last one's
    /// object, when still there, goes first.</summary>
    public void Respawn(Vector3 at)
    {
        Game.Do(() =>
        {
            if (Hub.IsAlive())
                EngineObject.DestroyImmediate(Hub.SceneObject);
            var root = new SceneObject("Soldier");
            Hub = root.AddComponent<vx_PlayerReferences>();
            Health = root.AddComponent<vx_PlayerHealthManager>();
            Hub.playerHealthManager = Health;
            Model = SoldierBody.Build(root.Transform, _team, Hub);
            root.Transform.Position = at;
            Physics.SyncTransforms();
        });
        Step();
        Do(() =>
        {
            Body.Initialize();
            Health.protecTime = 0;
        });
    }

    public HeadlessEngine Game { get; }

    public vx_PlayerReferences Hub { get; private set; } = null!;

    public vx_PlayerHealthManager Health { get; private set; } = null!;

    public SceneObject Model { get; private set; } = null!;

    public vx_PlayerAnimations Body => (vx_PlayerAnimations)Hub.playerAnimations!;

    public Animator Animator => Hub.PlayerAnimator!;

    public vx_PlayerIK IK => (vx_PlayerIK)Hub.playerIK!;

    public vx_HitBoxManager HitBoxes => (vx_HitBoxManager)Hub.hitBoxManager!;

    public vx_PlayerRagdoll Ragdoll => (vx_PlayerRagdoll)Hub.playerRagdoll!;

    public Transform Bone(HumanBone bone) => Animator.GetBoneTransform(bone)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Game.Step(Dt);
    }

    public T In<T>(Func<T> read) => Game.In(read);

    public void Do(Action action) => Game.Do(action);

    /// <summary>Sets the movement inputs for the next frames, as the network does every frame.</summary>
    public void Move(PlayerState state, Vector3 velocity, bool grounded = true, PlayerFPState upper = PlayerFPState.Idle, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Do(() =>
            {
                Body.BodyState = state;
                Body.Velocity = velocity;
                Body.IsGrounded = grounded;
                Body.FPState = upper;
            });
            Step();
        }
    }

    /// <summary>Puts weapon <paramref name="gunId"/> in the soldier's hand as the network shows a received one.</summary>
    public vx_NetworkGun Arm(int gunId)
    {
        vx_NetworkGun gun = In(() => Hub.remoteWeapons!.EquipWeapon(gunId, vx_PlayerNetwork.BodyAvatar))!;
        Do(() => Body.SetNetworkGun(gun.GetWeaponType(), gun));
        return gun;
    }

    /// <summary>A hit as another player's weapon reports it: 'Bot' of the other team, seen on this machine.</summary>
    public static DamageData Shot(int damage, Vector3 from) => new()
    {
        Damage = damage,
        Cause = DamageCause.Player,
        OriginPosition = from,
        VEKTActor = new VEKTPlayer { Name = "Bot", Team = Team.Team2, isRealPlayer = true },
    };

    public void Dispose() => Game.Dispose();
}
