using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// "CombatFeedback": the arena's offline match with its bots held still, played out once the player lives: a
/// team-mate bot (one joins the player's side when it has none) stands a few metres in front of him under its name plate, the player kills an enemy bot (the kill's
/// row in the list at the top right), and <see cref="HoldSeconds"/> later another enemy bot kills the player, whose
/// death panel names it.
/// </summary>
public static class CombatFeedbackScene
{
    public const string SceneName = "CombatFeedback";

    /// <summary>Metres in front of the player the team-mate stands.</summary>
    public const float MateDistance = 6f;

    /// <summary>Seconds between the player's kill and his death.</summary>
    public const float HoldSeconds = 8f;

    internal static void Build(Scene scene)
    {
        MapScenes.BuildArena(withBots: true);
        new SceneObject("Combat director").AddComponent<Director>();
    }

    private sealed class Director : Component
    {
        private int _stage;
        private bool _mateCalled;
        private vx_AIShooter? _mate;
        private Vector3 _mateAt;
        private Vector3 _mateFaces;
        private float _deathAt;
        private string _victim = string.Empty;

        protected override void OnFrame()
        {
            // The bots take no decisions of their own: only this director's hits land.
            foreach (vx_AIShooterAgent agent in EngineObject.FindAll<vx_AIShooterAgent>())
            {
                if (agent.Enabled)
                    agent.Enabled = false;
            }
            // The team-mate keeps his place in front of the player.
            if (_mate.IsAlive() && !_mate!.IsDeath)
            {
                _mate.Transform.Position = _mateAt;
                _mate.Transform.LookAt(_mateFaces with { Y = _mateAt.Y });
            }
            if (_stage > 1 || vx_PlayerReferences.LocalPlayer is not { } player || player.playerHealthManager is not { } health
                || health.IsDeath() || EngineObject.FindFirst<GameUIController>() is not { IsAlive: true }
                || vx_CameraIdentity.CurrentCamera is not { } camera)
                return;
            Team team = player.PlayerTeam;
            if (_stage == 0)
            {
                if (Bot(b => b.AITeam == team) is not { } mate)
                {
                    // The offline match fills the other side first: the player's side gets a bot of its own.
                    if (!_mateCalled && vx_AIMananger.Instance is { } roster && roster.SpawnBot(null, team) is { } arrived)
                    {
                        _mateCalled = true;
                        roster.SyncBotsDataToAllOthers();
                        vx_KillFeedBase.Instance?.SendMessageEvent(arrived.AIName + " " + vx_GameTexts.JoinIn + team.GetTeamName(), false);
                    }
                    return;
                }
                if (Bot(b => b.AITeam != team) is not { } enemy)
                    return;
                Vector3 feet = player.Transform.Position;
                _mate = mate;
                _mateAt = feet + InSight(camera.Transform) * MateDistance;
                _mateFaces = feet;
                var shot = new DamageData { Damage = 1000, Cause = DamageCause.Player, OriginPosition = feet };
                shot.SetLocalAsActor();
                shot.SetGunID(0);
                _victim = enemy.AIName;
                enemy.GetComponent<vx_AIShooterHealth>()?.DoDamage(shot);
                _deathAt = Time.UnscaledTime + HoldSeconds;
                _stage = 1;
                return;
            }
            if (Time.UnscaledTime < _deathAt || Bot(b => b.AITeam != team && b.AIName != _victim) is not { } killer)
                return;
            var agentOf = killer.GetComponent<vx_AIShooterAgent>();
            var hit = new DamageData
            {
                Damage = 1000,
                Cause = DamageCause.Bot,
                OriginPosition = killer.Transform.Position,
                VEKTActor = agentOf?.BotVEKTActor,
                ActorViewID = killer.GetComponent<RelayView>()?.ViewId ?? 0,
                From = killer.AIName,
            };
            hit.SetGunID(0);
            health.DoDamage(hit);
            _stage = 2;
        }

        /// <summary>The level direction nearest the view's in which nothing stands within the team-mate's distance at eye
        /// height, turning up to 30 degrees either way; the view's own when every one is blocked.</summary>
        private static Vector3 InSight(Transform view)
        {
            Vector3 forward = Vector3.Normalize(view.Forward with { Y = 0f });
            for (int step = 0; step <= 6; step++)
            {
                foreach (int side in (ReadOnlySpan<int>)[1, -1])
                {
                    Vector3 direction = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * step * 5f * MathF.PI / 180f));
                    if (!Physics.Raycast(view.Position, direction, MateDistance + 1f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                        return direction;
                }
            }
            return forward;
        }

        private static vx_AIShooter? Bot(Func<vx_AIShooter, bool> which)
        {
            foreach (vx_AIShooter bot in EngineObject.FindAll<vx_AIShooter>())
            {
                if (!bot.IsDeath && bot.AIName.Length > 0 && which(bot))
                    return bot;
            }
            return null;
        }
    }
}
