/*
 * Plays capture the flag with real clients and checks that the flags agree on each of them. Spawn
 * makes a small test body over the network, WalkUntil moves it into a flag's sphere on its owner's
 * client, and the flag's own code does the rest. CarriedBy, AtHome and DroppedAt then look at the
 * flag's state, parent and place on each client they are given. The first client is the master,
 * who returns dropped flags when their time on the server clock is up. Commands sent with Raise go
 * past the flag's own methods to test what receivers refuse.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match.Modes;

/// <summary>Capture the flag on the greybox arena: bodies walk into the flags, carry, die, return and capture them.</summary>
public class CaptureTheFlagTests
{
    private const string Body = "FlagTestBody";
    /// <summary>
    /// The distance walked per call, which also sets the tolerance in CarriedBy: one and a half
    /// steps, or 0.18 units.
    /// </summary>
    private const float Step = 0.12f;

    /// <summary>A player body: its team from the spawn data; the owner's copy is the local player, whose capsule sets
    /// off the flags' pick-up spheres. Nothing moves the other clients' copies, so their capsules are off.</summary>
    private sealed class TestBody : Component
    {
        protected override void OnCreated()
        {
            RelayView view = GetComponent<RelayView>()!;
            // The list pattern falls back to Team.None when the spawn data is null, empty or
            // starts with something other than a team.
            GetComponent<vx_PlayerSettings>()!.PlayerTeam = view.InstantiationData is [Team team, ..] ? team : Team.None;
            if (view.IsMine)
                SceneObject.Tag = vx_VEKT.LOCAL_PLAYER_TAG;
            else
                GetComponent<CharacterController>()!.Enabled = false;
        }
    }

    private static SceneObject BuildBody()
    {
        // TestBody looks up the view, the settings and the capsule in OnCreated. As the capsule is
        // added after it, this relies on OnCreated running only when the whole object is built.
        var body = new SceneObject(Body);
        body.AddComponent<RelayView>();
        body.AddComponent<vx_PlayerSettings>();
        body.AddComponent<TestBody>();
        var capsule = body.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.4f;
        // Half the height as centre puts the capsule's foot at the object's origin, so positions
        // in these tests are those of the feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        return body;
    }

    private static MatchClient[] OpenCtf(MatchRoom room, params string[] nicks)
    {
        // With a goal of 3, the single capture made in these tests does not decide the match.
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(GameMode.CTF, goal: 3), 4, nicks);
        // A spawn reaches the other clients as a template name, so each of them must be able to
        // build the body itself.
        foreach (MatchClient x in c)
            x.Engine.Templates.Register(Body, BuildBody);
        return c;
    }

    /// <summary>The client's own body, made on every client, at <paramref name="position"/>.</summary>
    private static int Spawn(MatchRoom room, MatchClient[] all, MatchClient owner, Team team, Vector3 position)
    {
        int viewId = owner.In(() =>
        {
            RelayView view = RelayNetwork.Instantiate(Body, position, Quaternion.Identity, 0, [team])!.GetComponent<RelayView>()!;
            // The game's own spawning is bypassed here, so the local player's view id has to be
            // set by hand.
            vx_VEKT.LocalPlayer.ViewID = view.ViewId;
            return view.ViewId;
        });
        // BodyOf gives null until the spawn has arrived, and the callers use its result without a
        // check. The returned view id finds the same body on each client.
        room.Until(() => all.All(x => BodyOf(x, viewId) != null), owner.Nick + "'s body exists everywhere");
        return viewId;
    }

    /// <summary>
    /// Null also means that the view is gone, which the test of the destroyed body waits for.
    /// </summary>
    private static vx_PlayerSettings? BodyOf(MatchClient c, int viewId) =>
        c.In(() => RelayNetwork.FindView(viewId)?.SceneObject.GetComponent<vx_PlayerSettings>());

    /// <summary>
    /// Each client has its own flag object, so state read here belongs to that client alone.
    /// </summary>
    private static vx_FlagPoint Flag(MatchClient c, Team team) => c.In(() => vx_CaptureOfFlag.Instance!.GetFlag(team))!;

    /// <summary>Walks the owner's body towards <paramref name="target"/> until the condition holds.</summary>
    private static void WalkUntil(MatchRoom room, MatchClient owner, int viewId, Vector3 target, Func<bool> condition, string what)
    {
        CharacterController capsule = BodyOf(owner, viewId)!.GetComponent<CharacterController>()!;
        // The condition given to Until also makes the step, so the body walks as often as it is
        // checked. The 4 units from the usual start take about 33 steps of 0.12, well under the
        // limit of 300.
        room.Until(() =>
        {
            owner.Do(() =>
            {
                Vector3 to = target - capsule.Transform.Position;
                // Only the horizontal distance counts, so a target at another height can still be
                // reached.
                to.Y = 0f;
                // Within one step of the target the body stands still. This prevents overshooting
                // back and forth, and normalising a vector of length zero.
                if (to.Length() > Step)
                    capsule.Move(Vector3.Normalize(to) * Step);
            });
            return condition();
        }, what, 300);
    }

    /// <summary>
    /// The position is set directly instead of through the capsule, so nothing on the way is
    /// touched.
    /// </summary>
    private static void Teleport(MatchClient owner, int viewId, Vector3 position) =>
        owner.Do(() => BodyOf(owner, viewId)!.Transform.Position = position);

    /// <summary>The flag is carried by the body on every client and hangs at its flag point (the owner's body may have
    /// moved one step since the flag followed it).</summary>
    private static bool CarriedBy(MatchClient[] all, Team flag, int viewId) =>
        all.All(x => Flag(x, flag) is { State: FlagState.PickUp } f && BodyOf(x, viewId) is { } body && f.Carrier == body
            && Vector3.Distance(f.Transform.Position, (body.FlagPosition ?? body.Transform).Position) <= Step * 1.5f);

    /// <summary>
    /// The missing parent shows that the flag no longer hangs on a body, and IsAlive that it was
    /// not destroyed together with its carrier.
    /// </summary>
    private static bool AtHome(MatchClient[] all, Team flag) =>
        all.All(x => Flag(x, flag) is { State: FlagState.InHome, IsHome: true, Carrier: null } f && f.Transform.Parent == null && f.IsAlive());

    /// <summary>
    /// The tolerance is tiny because a lying flag does not move and the clients must agree on the
    /// same spot.
    /// </summary>
    private static bool DroppedAt(MatchClient[] all, Team flag, Vector3 position) =>
        all.All(x => Flag(x, flag) is { State: FlagState.Dropped, Carrier: null } f && f.Transform.Parent == null
            && Vector3.Distance(f.Transform.Position, position) < 1e-3f);

    /// <summary>
    /// It measures from the flag's original place, so the result stays the same while the flag is
    /// carried or dropped.
    /// </summary>
    private static Vector3 Near(vx_FlagPoint flag, float dz) => flag.OriginalPosition + new Vector3(0f, 0.05f, dz);

    [Fact]
    public void A_player_takes_the_enemy_flag_and_captures_it_at_his_own_flag_for_his_team()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = OpenCtf(room, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        // One list per client, because the test must tell on whose client an event was raised.
        var events = c.ToDictionary(x => x.Nick, _ => new List<string>());
        foreach (MatchClient x in c)
        {
            x.Do(() => vx_EventHandler.onGameplayPlayerEvent += events[x.Nick].Add);
            x.Do(() => vx_CaptureOfFlag.Instance!.onCapture.AddListener(() => events[x.Nick].Add("onCapture")));
        }
        vx_FlagPoint enemyFlag = Flag(c[0], Team.Team2);
        int ana = Spawn(room, c, c[0], Team.Team1, Near(enemyFlag, -4f));

        WalkUntil(room, c[0], ana, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ana), "ana carries the enemy flag");
        // A spot 2.2 units from his own flag is close enough to set off the capture, so no walk is
        // needed here.
        Teleport(c[0], ana, Near(Flag(c[0], Team.Team1), 2.2f));
        room.Until(() => AtHome(c, Team.Team2) && c.All(x => x.Client.CurrentRoom.GetRoomScore(Team.Team1) == 1), "the capture scores");
        // The player's score arrives separately from the room's score and needs its own wait.
        room.Until(() => c[0].Client.LocalPlayer.GetPlayerScore() == 300, "the capture's score arrives");
        // A short extra run gives a repeated event time to show up before the lists are compared
        // exactly.
        room.Run(0.2f);

        // Both signals come once, on the client of the player who captured; ben's list stays empty
        // although he sees the same capture.
        Assert.Equal(new[] { "flag-captured", "onCapture" }, events["ana"].Order());
        Assert.Empty(events["ben"]);
        Assert.All(c, x => Assert.Equal(0, x.Client.CurrentRoom.GetRoomScore(Team.Team2)));
    }

    [Fact]
    public void A_dropped_flag_returns_after_its_time_unless_taken_again_and_a_leaving_carrier_sends_it_home()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = OpenCtf(room, "ana", "ben", "cid");
        room.Teams(c, Team.Team1, Team.Team2, Team.Team1);
        vx_FlagPoint enemyFlag = Flag(c[0], Team.Team2);
        // Setting the time on ana's copy is enough, since she is the master for the whole test and
        // the return is hers to make.
        enemyFlag.ReturnTime = 2f;
        int ana = Spawn(room, c, c[0], Team.Team1, Near(enemyFlag, -4f));
        int cid = Spawn(room, c, c[2], Team.Team1, Near(enemyFlag, -8f));
        var far = new Vector3(15f, 0.05f, -15f);

        // The flag's position is read before the death event, as the place where it must lie
        // afterwards. The body is moved away in the same step, or its capsule would still be in
        // the sphere and could take the flag again.
        Vector3 Die(MatchClient owner, int viewId)
        {
            Vector3 at = owner.In(() => Flag(owner, Team.Team2).Transform.Position);
            owner.Do(vx_EventHandler.DispatchPlayerLocalDeathEvent);
            Teleport(owner, viewId, far);
            return at;
        }

        WalkUntil(room, c[0], ana, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ana), "ana carries the flag");
        Vector3 dropped;
        // The return time runs on the server clock, which stands still while the test waits for deliveries: under
        // load they take any number of frames, and the flag must not go home meanwhile.
        using (time.Hold())
        {
            dropped = Die(c[0], ana);
            room.Until(() => DroppedAt(c, Team.Team2, dropped), "the flag lies where ana died");
            // Ben is not the master. The clock is held, so the flag's own return cannot come due
            // and be mistaken for an effect of his command.
            c[1].Raise(PropertiesKeys.CaptureOfFlagMode, new PropertyTable { ["cmd"] = 2, ["team"] = Team.Team2 });
            room.UntilDelivered(() => log.Lines.Any(l => l.Message.StartsWith("A flag command from actor", StringComparison.Ordinal)),
                "the return is refused");
        }
        // One second is less than the return time of two, so the flag must still be lying there.
        room.Run(1f);
        Assert.True(DroppedAt(c, Team.Team2, dropped), "a return from a player who is not the master is ignored");
        // The master's own copy is awaited first, as this part depends on the clock; the others
        // only need the delivery that follows.
        room.Until(() => AtHome([c[0]], Team.Team2), "the master returns the flag after its time", 100);
        room.UntilDelivered(() => AtHome(c, Team.Team2), "the return reaches everyone");

        Teleport(c[0], ana, Near(enemyFlag, -4f));
        WalkUntil(room, c[0], ana, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ana), "ana takes the flag again");
        using (time.Hold())
        {
            dropped = Die(c[0], ana);
            room.Until(() => DroppedAt(c, Team.Team2, dropped), "the flag is dropped again");
            WalkUntil(room, c[2], cid, dropped, () => CarriedBy(c, Team.Team2, cid), "cid takes the dropped flag");
        }
        // Running 2.5 seconds goes past the two seconds of the last drop. A return still pending
        // from it would take the flag away from cid here.
        room.Run(2.5f);
        Assert.True(CarriedBy(c, Team.Team2, cid), "the return of the earlier drop was cancelled");

        c[2].Client.Disconnect();
        c[2].Dispose();
        // Cid's client is disposed, so the checks from here on must leave it out.
        MatchClient[] left = c[..2];
        room.Until(() => AtHome(left, Team.Team2), "the flag of a carrier who left goes home");
        // The second look after a short run makes sure that the flag stays at home.
        room.Run(0.2f);
        Assert.True(AtHome(left, Team.Team2));
    }

    [Fact]
    public void A_team_mate_touching_his_dropped_flag_makes_the_master_return_it_home()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = OpenCtf(room, "ana", "ben", "cid");
        room.Teams(c, Team.Team1, Team.Team2, Team.Team2);
        vx_FlagPoint enemyFlag = Flag(c[0], Team.Team2);
        int ana = Spawn(room, c, c[0], Team.Team1, Near(enemyFlag, -4f));
        int ben = Spawn(room, c, c[1], Team.Team2, Near(enemyFlag, -9f));

        // The score is read before anything happens, so the 150 at the end is the master's whole
        // gain from pick-up to return.
        int score = c[0].Client.LocalPlayer.GetPlayerScore();

        WalkUntil(room, c[0], ana, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ana), "ana carries the flag");
        Vector3 dropped = c[0].In(() => Flag(c[0], Team.Team2).Transform.Position);
        c[0].Do(vx_EventHandler.DispatchPlayerLocalDeathEvent);
        Teleport(c[0], ana, new Vector3(15f, 0.05f, 15f));
        room.Until(() => DroppedAt(c, Team.Team2, dropped), "the flag is dropped");

        // Ben belongs to the flag's own team, so his touch must send it home instead of making him
        // the carrier.
        WalkUntil(room, c[1], ben, dropped, () => AtHome(c, Team.Team2), "ben's touch sends his flag home");
        room.Until(() => c[0].Client.LocalPlayer.GetPlayerScore() == score + 150, "the master's recover score arrives");
        // The points go to the master, who carries out the return, and not to ben, who touched the
        // flag.
        Assert.Equal(0, c[1].Client.LocalPlayer.GetPlayerScore());
    }

    [Fact]
    public void Forged_pick_ups_and_drops_change_no_flag_and_the_flag_can_still_be_taken()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = OpenCtf(room, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        RelayPlayer ben = c[1].Client.LocalPlayer;
        vx_FlagPoint enemyFlag = Flag(c[0], Team.Team2);
        int ana = Spawn(room, c, c[0], Team.Team1, Near(enemyFlag, -4f));

        // In ben's own name, but with no body of his; a drop of a flag nobody carries.
        c[1].Raise(PropertiesKeys.CaptureOfFlagMode, new PropertyTable
        {
            ["cmd"] = 0, ["state"] = FlagState.PickUp, ["team"] = Team.Team2, ["player"] = ben, ["viewID"] = ana,
        });
        c[1].Raise(PropertiesKeys.CaptureOfFlagMode, new PropertyTable { ["cmd"] = 1, ["team"] = Team.Team1, ["pos"] = new Vector3(5f, 0f, 5f) });
        // Two lines of each kind, because ana's client and ben's own both receive the commands and
        // refuse them.
        room.Until(() => log.Lines.Count(l => l.Message.Contains("by no body that may take it", StringComparison.Ordinal)) == 2
            && log.Lines.Count(l => l.Message.Contains("who does not carry the flag", StringComparison.Ordinal)) == 2, "both clients refuse both");
        Assert.All(c, x => Assert.All(new[] { Team.Team1, Team.Team2 }, t =>
            Assert.True(Flag(x, t) is { State: FlagState.InHome, IsHome: true, Carrier: null }, $"{x.Nick}'s {t} flag is untouched")));

        WalkUntil(room, c[0], ana, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ana), "ana still takes the flag");
        c[1].Raise(PropertiesKeys.CaptureOfFlagMode, new PropertyTable { ["cmd"] = 1, ["team"] = Team.Team2, ["pos"] = new Vector3(5f, 0f, 5f) });
        // The count runs on from the two refusals above, so two more make four.
        room.Until(() => log.Lines.Count(l => l.Message.Contains("who does not carry the flag", StringComparison.Ordinal)) == 4, "ben's drop is refused");
        Assert.True(CarriedBy(c, Team.Team2, ana));
    }

    [Fact]
    public void A_carried_flag_whose_carriers_body_goes_without_a_death_goes_home_everywhere()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = OpenCtf(room, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        vx_FlagPoint enemyFlag = Flag(c[0], Team.Team2);
        int ana = Spawn(room, c, c[0], Team.Team1, Near(enemyFlag, -4f));
        WalkUntil(room, c[0], ana, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ana), "ana carries the flag");

        // A new round, a team change or a respawn replaces the body without a death.
        c[0].Do(() => RelayNetwork.Destroy(BodyOf(c[0], ana)!.SceneObject));
        // The body must be gone on each client before the flag is checked, so that its way home
        // follows from the loss of the carrier.
        room.Until(() => c.All(x => BodyOf(x, ana) == null), "the body is gone everywhere");
        room.Until(() => AtHome(c, Team.Team2), "the flag goes home everywhere");
        Assert.All(c, x => Assert.True(Flag(x, Team.Team2).IsAlive()));
    }

    [Fact]
    public void A_late_joiner_sees_a_dropped_flag_where_it_lies_and_the_next_master_returns_it_after_the_old_one_left()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = OpenCtf(room, "ana", "ben", "cid");
        room.Teams(c, Team.Team1, Team.Team1, Team.Team2);
        // The master changes during this test, so each client's copy gets the longer time, not
        // just that of the first master.
        foreach (MatchClient x in c)
            Flag(x, Team.Team2).ReturnTime = 8f;
        vx_FlagPoint enemyFlag = Flag(c[1], Team.Team2);
        int ben = Spawn(room, c, c[1], Team.Team1, Near(enemyFlag, -4f));
        WalkUntil(room, c[1], ben, enemyFlag.OriginalPosition, () => CarriedBy(c, Team.Team2, ben), "ben carries the flag");
        Vector3 dropped = c[1].In(() => Flag(c[1], Team.Team2).Transform.Position);
        c[1].Do(vx_EventHandler.DispatchPlayerLocalDeathEvent);
        room.Until(() => DroppedAt(c, Team.Team2, dropped), "the flag lies where ben died");
        // The moment of return is kept as a point on the server clock, so it can be compared
        // between clients.
        double returnAt = Flag(c[0], Team.Team2).ReturnAt;

        // A join takes any number of frames under load; the flag must still lie there when dan is in.
        MatchClient dan;
        using (time.Hold())
        {
            dan = room.Join("dan");
            room.UntilDelivered(() => DroppedAt([dan], Team.Team2, dropped), "dan sees the flag where it lies");
        }
        // The joiner must take over the moment already set; counting the eight seconds anew from
        // his arrival would give a later one.
        Assert.Equal(returnAt, Flag(dan, Team.Team2).ReturnAt, 6);

        c[0].Client.LeaveRoom();
        MatchClient[] rest = [c[1], c[2], dan];
        // Only the master returns a flag, so ben must have taken over before the wait for the
        // return makes sense.
        room.Until(() => c[1].Client.IsMasterClient, "ben is the master");
        room.Until(() => AtHome(rest, Team.Team2), "the new master returns the flag", 600);
        // The change of master must not bring the return forward: it may come no earlier than the
        // moment set under ana.
        Assert.True(c[1].In(() => vx_MatchTimeManagerBase.ServerTime) >= returnAt);
    }
}
