using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

/// <summary>
/// One server clock for every client of a test room, driven by the frames: each engine reads its own game time plus
/// an offset taken when it was made, so all clients read the same instant and it moves only when frames are stepped.
/// It can be held still while a test waits for the network alone, since under load delivery takes any number of
/// frames and a countdown must not run out meanwhile.
/// </summary>
internal sealed class DrivenServerTime
{
    public const double Start = 5000d;

    private Engine? _lead;
    private bool _held;
    private double? _heldAt;
    private double _heldFor;

    /// <summary>Installs the clock on the engine being configured (the current one).</summary>
    public void Install()
    {
        Engine engine = Engine.Current;
        double offset = Start + (_lead?.Time.UnscaledTimeAsDouble ?? 0d) - engine.Time.UnscaledTimeAsDouble;
        _lead ??= engine;
        vx_MatchTimeManagerBase.ServerTimeSource = () => Read(engine.Time.UnscaledTimeAsDouble + offset);
    }

    /// <summary>Stops the clock on every client until the result is disposed; it then goes on from the instant it
    /// stood at.</summary>
    public IDisposable Hold()
    {
        if (_held)
            throw new InvalidOperationException("The server clock is already held.");
        _held = true;
        return new Release(this);
    }

    private double Read(double driven)
    {
        if (_held)
            return (_heldAt ??= driven) - _heldFor;
        if (_heldAt is { } at)
        {
            _heldFor += driven - at;
            _heldAt = null;
        }
        return driven - _heldFor;
    }

    private sealed class Release(DrivenServerTime time) : IDisposable
    {
        public void Dispose() => time._held = false;
    }
}

/// <summary>Test rooms for the match flow: the match test room on a driven server clock, with the core settings the
/// test asks for.</summary>
internal static class MatchFlowKit
{
    public static MatchRoom Room(DrivenServerTime time, Action<vx_GameCoreSettings>? settings = null) => new(data =>
    {
        time.Install();
        settings?.Invoke(data.coreSettings);
    });

    /// <summary>The room with these rules and the map loaded on every client, once the room settings have read the
    /// rules and reset every player's match properties (through the interface hub the room brings).</summary>
    public static MatchClient[] OpenMatch(this MatchRoom room, PropertyTable rules, int maxPlayers, params string[] nicks)
    {
        MatchClient[] clients = room.Open(rules, maxPlayers, nicks);
        room.Until(() => clients.All(c => c.In(() => vx_RoomSettings.Instance!.RoomInfoFetched)), "the rules are read");
        room.Until(() => clients.All(c => clients.All(o => c.PlayerOf(o).CustomProperties.ContainsKey(PropertiesKeys.PlayerKills))),
            "every player's match properties are reset");
        return clients;
    }

    /// <summary>Sets the players' teams and waits until every client knows them.</summary>
    public static void Teams(this MatchRoom room, MatchClient[] clients, params Team[] teams)
    {
        for (int i = 0; i < clients.Length; i++)
            clients[i].SetTeam(teams[i]);
        room.Until(() => clients.All(c => clients.Select((o, i) => c.PlayerOf(o).GetPlayerTeam() == teams[i]).All(b => b)),
            "every client knows the teams");
    }

    /// <summary>No start countdown: the master starts the clock when its map loads.</summary>
    public static void WithoutCountdown(vx_GameCoreSettings settings) => settings.useCountDownOnStart = false;

    public static vx_MatchTimeManager Clock(this MatchClient c) =>
        c.In(() => (vx_MatchTimeManager?)vx_MatchTimeManagerBase.Instance) ?? throw new InvalidOperationException(c.Nick + " has no clock");

    public static GameUICountdown Countdown(this MatchClient c) =>
        c.In(() => (GameUICountdown?)vx_CountDownBase.Instance) ?? throw new InvalidOperationException(c.Nick + " has no countdown");

    public static RelayPlayer PlayerOf(this MatchClient seenBy, MatchClient player) =>
        seenBy.Client.CurrentRoom!.GetPlayer(player.Actor) ?? throw new InvalidOperationException(player.Nick + " is not in the room");

    public static void SetTeam(this MatchClient c, Team team) => c.Do(() =>
    {
        vx_RelayNetwork.LocalPlayer.SetPlayerTeam(team);
        vx_VEKT.LocalPlayer.Team = team;
    });

    /// <summary>Raises an event from this client to every client, as a modified client could.</summary>
    public static void Raise(this MatchClient c, byte code, PropertyTable data) =>
        c.Do(() => vx_RelayNetwork.SendNetworkEvent(code, data));

    public static T Add<T>(this MatchClient c, string name) where T : Component, new() =>
        c.In(() => new SceneObject(name).AddComponent<T>());
}

/// <summary>The round-finish screen of a test: it keeps what it was shown.</summary>
internal sealed class RoundFinishRecorder : vx_RoundFinishScreenBase
{
    public readonly List<MatchOverInformation> Shown = new();
    public readonly List<int> Countdown = new();
    public bool Controls;
    public int Hidden;

    public override bool ControlsResultsTransition => Controls;

    public override void Show(MatchOverInformation info) => Shown.Add(info);

    public override void Hide() => Hidden++;

    public override void SetCountdown(int seconds) => Countdown.Add(seconds);
}

/// <summary>The end-of-match summary of a test.</summary>
internal sealed class SummaryRecorder : vx_MatchFinishResumeBase
{
    public int Collected;
    public readonly List<bool> Active = new();

    public override void CollectMatchData() => Collected++;

    public override void SetActive(bool active) => Active.Add(active);
}

/// <summary>The vote window of a test: every call in order.</summary>
internal sealed class VoteWindowRecorder : vx_KickVotationUI
{
    public readonly List<string> Calls = new();

    public override void OpenVotatation(RelayPlayer target, RelayPlayer requester) =>
        Calls.Add($"open {target.NickName} by {requester.NickName}");

    public override void OnSendLocalVote(bool yes) => Calls.Add(yes ? "voted yes" : "voted no");

    public override void OnReceiveVote(int yes, int no) => Calls.Add($"tally {yes}:{no}");

    public override void OnFinish(bool kicked) => Calls.Add(kicked ? "kicked" : "not kicked");
}

/// <summary>The pause menu of a test: every call in order. It stands in for the pause menu the scene brings, which
/// goes when the recorder is made.</summary>
internal sealed class PauseMenuRecorder : vx_PauseMenuBase
{
    public readonly List<string> Calls = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (vx_PauseMenuBase other in EngineObject.FindAll<vx_PauseMenuBase>(includeInactive: true))
        {
            if (other != this)
                EngineObject.DestroyImmediate(other.SceneObject);
        }
    }

    public override void OpenMenu(string windowOpen)
    {
        isMenuOpen = true;
        Calls.Add("open");
    }

    public override void OpenWindow(string windowName) => Calls.Add("window " + windowName);

    public override void OpenWindow(int windowIndex) => Calls.Add("window " + windowIndex);

    public override void CloseWindow(string windowName) => Calls.Add("close window " + windowName);

    public override void CloseMenu()
    {
        isMenuOpen = false;
        Calls.Add("close");
    }

    public override void SetActiveLayouts(LayoutPart layouts) => Calls.Add("layouts " + layouts);
}
