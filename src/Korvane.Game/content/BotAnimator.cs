using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The animator controller of bot soldiers: the soldier's procedural clips driven by the parameters the bot body
/// writes. The base layer blends idle, walk and run by speed and crouches on "Crouch"; the upper layer holds the
/// weapon, plays each weapon family's "Fire{type}" and the grenade throw once, and reloads while "UpperState" is 2 at
/// "ReloadSpeed"; a third layer plays the hit reactions.
/// </summary>
public static class BotAnimator
{
    /// <summary>Seconds the reload state lasts at speed 1.</summary>
    public const float ReloadLength = 1.5f;

    private static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>One controller for every bot; each body plays it through a copy of its own.</summary>
    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Bot");
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        c.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Turn", AnimatorControllerParameterType.Float);
        c.AddParameter("isGround", AnimatorControllerParameterType.Bool).DefaultBool = true;
        c.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        c.AddParameter("UpperState", AnimatorControllerParameterType.Int);
        c.AddParameter("GunType", AnimatorControllerParameterType.Int).DefaultInt = (int)GunType.Machinegun;
        c.AddParameter("ReloadSpeed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;

        AnimatorControllerLayer body = c.Layers[0];
        body.IKPass = true;
        BlendTree locomotion = BlendTree.OneD("Locomotion", "Speed")
            .Add(ProceduralClips.Idle, 0f).Add(ProceduralClips.Walk, SoldierAnimator.WalkSpeed).Add(ProceduralClips.Run, SoldierAnimator.RunSpeed);
        AnimatorState move = body.AddState("Move", locomotion);
        AnimatorState crouch = body.AddState("Crouch", BlendTree.OneD("Crouching", "Speed")
            .Add(SoldierAnimator.Crouch(0f), 0f).Add(SoldierAnimator.Crouch(1f), 2f));
        body.DefaultState = move;
        move.AddTransition(crouch).When(AnimatorConditionMode.If, "Crouch").WithDuration(0.15f);
        crouch.AddTransition(move).When(AnimatorConditionMode.IfNot, "Crouch").WithDuration(0.15f);

        AnimatorControllerLayer upper = c.AddLayer("Upper");
        upper.DefaultWeight = 1f;
        upper.Mask = AvatarMask.UpperBody();
        upper.IKPass = true;
        AnimatorState hold = upper.AddState("Hold", SoldierAnimator.HoldPose("BotHold", 0f));
        AnimatorState reload = upper.AddState("Reload", SoldierAnimator.HoldPose("BotReload", 30f, length: ReloadLength));
        reload.SpeedParameter = "ReloadSpeed";
        upper.DefaultState = hold;
        hold.AddTransition(reload).When(AnimatorConditionMode.Equals, "UpperState", (int)PlayerFPState.Reloading).WithDuration(0.1f);
        reload.AddTransition(hold).When(AnimatorConditionMode.NotEqual, "UpperState", (int)PlayerFPState.Reloading).WithDuration(0.1f);
        // Every family has a fire state of its own.
        foreach (WeaponFamily family in WeaponFamilies.All)
        {
            bool throwing = family.HandsFree;
            AnimatorState fire = upper.AddState("Fire" + family.Type, SoldierAnimator.HoldPose("BotFire" + family.Type, throwing ? -45f : 8f,
                length: throwing ? 0.45f : 0.25f, loop: false));
            fire.AddTransition(hold).WithExitTime(0.95f).WithDuration(0.08f);
        }

        SoldierAnimator.HitLayer(c.AddLayer("Hit"));
        return c;
    }
}
