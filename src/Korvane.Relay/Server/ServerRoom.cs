/*
 * Keeps the state of one room and relays what its players send. Join gives a session an actor,
 * sends it the snapshot and then the cache, and tells the others. Later operations find the
 * session's actor, check rights and limits, change the state and broadcast the result. Leave and
 * Tick free slots, and Tick reports when the room may go. An actor is in both _actors and
 * _ordered, and the byte and cache counters have to follow each change of what they measure.
 * Changes to listed values end in Publish, which passes a new listing to the host.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// One room: its players, properties, master client, cache and networked objects. It talks only to its own
/// players and to the directory (through its host); it never reaches another room.
/// </summary>
internal sealed class ServerRoom
{
    private RelayServer _host;
    /// <summary>
    /// By actor number, active and inactive alike; it must hold the same actors as _ordered, since
    /// SendSnapshot sizes its array from one and fills it from the other.
    /// </summary>
    private readonly Dictionary<int, RoomActor> _actors = new();
    // The same actors by ascending number, for the passes over every actor: a sorted dictionary's enumerator
    // allocates, and the relay broadcasts every event and stream update. Numbers only grow, so adding appends.
    private readonly List<RoomActor> _ordered = new();
    /// <summary>
    /// In the order the entries were added, which is the order Join replays them in.
    /// </summary>
    private readonly List<CacheEntry> _cache = new();
    /// <summary>
    /// All view ids of one object lead to the same record, so the whole object can be found and
    /// dropped from any of them.
    /// </summary>
    private readonly Dictionary<int, ViewRecord> _views = new();
    /// <summary>
    /// First view ids of the objects that RemoveCacheOf is about to drop; reused to avoid a list
    /// per leaver.
    /// </summary>
    private readonly List<int> _scratchIds = new();
    // Apart from _scratchIds: removing an expired actor drops its objects, which fills _scratchIds anew.
    private readonly List<int> _expired = new();
    private readonly HashSet<int> _targetScratch = new();
    // Counts behind the cache, so a removal that finds nothing costs a look-up and the limits a comparison.
    private readonly Dictionary<int, int> _cachedBySender = new();
    /// <summary>
    /// Events and calls together, without instantiations; owner 0 stands for the room. A missing
    /// key means there are none, which lets callers skip the scan of the cache.
    /// </summary>
    private readonly Dictionary<int, int> _messagesByOwner = new();
    private readonly Dictionary<(int Owner, byte Code), int> _eventsByOwnerAndCode = new();
    /// <summary>
    /// Sum of the encoded message lengths in _cache, moved only by Counted.
    /// </summary>
    private int _cacheBytes;
    /// <summary>
    /// Starts at 1 because 0 means the room as a target or owner, no master, and nobody excluded in
    /// a broadcast.
    /// </summary>
    private int _nextActor = 1;
    private int _propertyBytes;
    /// <summary>
    /// Sum of PropertyBytes over all actors, inactive ones too, because their properties are in the
    /// snapshot as well.
    /// </summary>
    private int _playerPropertyBytes;
    // Only a salted hash of the room's password is kept, so neither a memory dump nor a log line holds it.
    private readonly byte[]? _passwordSalt;
    private readonly byte[]? _passwordHash;

    /// <summary>
    /// Sets up an empty room without a master; the first Join fills that role. Nothing is published
    /// here, so the caller has to list the room itself.
    /// </summary>
    public ServerRoom(RelayServer host, long id, RoomKey key, string lobby, RoomOptions options, long sequence)
    {
        _host = host;
        Id = id;
        Key = key;
        Lobby = lobby;
        Sequence = sequence;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        LobbyKeys = options.PropertiesListedInLobby ?? [];
        AddOnlyKeys = options.AddOnlyKeys ?? [];
        CompareAndSetKeys = options.CompareAndSetKeys ?? [];
        TeamKeys = options.TeamKeys ?? [];
        PlayerLifetimeMs = options.PlayerLifetimeMs;
        EmptyRoomLifetimeMs = options.EmptyRoomLifetimeMs;
        Cleanup = options.CleanUpAfterLeavers;
        ShareUserIds = options.ShareUserIds;
        Broadcast = options.EchoPropertyChanges;
        // Cloned so that later writes to the room do not reach the table in the caller's options.
        Properties = options.Properties?.Clone() ?? new PropertyTable();
        // Null means removal in a write, so the stored tables hold no nulls. This has to come
        // before the table is measured below.
        RemoveNulls(Properties);
        if (!string.IsNullOrEmpty(options.Password))
        {
            _passwordSalt = RandomNumberGenerator.GetBytes(16);
            _passwordHash = HashPassword(_passwordSalt, options.Password);
        }
        _propertyBytes = host.Measure(Properties);
        // The lifetime of an empty room runs from its creation, so a room that nobody manages to
        // join still expires in Tick.
        EmptySinceMicros = host.NowMicros;
    }

    /// <summary>The address of the client that made the room: rooms per address count against it.</summary>
    public string CreatorAddress { get; init; } = "";
    /// <summary>Encoded bytes of the room's and its players' properties: what a joiner's snapshot carries.</summary>
    public int StateBytes => _propertyBytes + _playerPropertyBytes;

    public long Id { get; }
    public RoomKey Key { get; }
    public string Name => Key.Name;
    public string Lobby { get; }
    public long Sequence { get; }
    /// <summary>
    /// 0 or less means no limit, see IsFull.
    /// </summary>
    public int MaxPlayers { get; private set; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public string[] LobbyKeys { get; private set; }
    public string[] AddOnlyKeys { get; }
    public RoomTeamKey[] TeamKeys { get; }
    public string[] CompareAndSetKeys { get; }
    public int PlayerLifetimeMs { get; }
    public int EmptyRoomLifetimeMs { get; }
    public bool Cleanup { get; }
    public bool ShareUserIds { get; }
    /// <summary>
    /// Whether the writer gets its own SetProperties change back; the other players get it in
    /// either case.
    /// </summary>
    public bool Broadcast { get; }
    public PropertyTable Properties { get; }
    /// <summary>
    /// Number of the master client, 0 while no player is active.
    /// </summary>
    public int MasterActor { get; private set; }
    /// <summary>
    /// Has a meaning only while the room has no slots; Tick compares it with the empty-room
    /// lifetime.
    /// </summary>
    public long EmptySinceMicros { get; private set; }
    /// <summary>
    /// Actors with a session. Join and Leave are the places that change it, together with the
    /// actor's Session.
    /// </summary>
    public int ActiveCount { get; private set; }
    public int SlotCount => _actors.Count;
    /// <summary>
    /// Inactive slots take up places too: with MaxPlayers 4, three connected players and one
    /// inactive make the room full.
    /// </summary>
    public bool IsFull => MaxPlayers > 0 && _actors.Count >= MaxPlayers;
    public bool HasPassword => _passwordHash != null;

    /// <summary>Why the session's password does not let it in; none when it does. A connection, or an address, past
    /// its wrong passwords for the window is refused before its password is compared: the address's larger budget
    /// holds for a guesser who reconnects to start a connection's afresh.</summary>
    private RelayError? PasswordRefused(Session s, string password)
    {
        long now = _host.NowMicros;
        var options = _host.Options;
        // The window starts at the first wrong password, not the latest. With 5 tries per 60
        // seconds, a client that used them up by second 10 is refused until second 60, even with
        // the right password.
        if (now - s.WrongPasswordSinceMicros >= options.WrongPasswordWindowMs * 1000L) s.WrongPasswords = 0;
        if (s.WrongPasswords >= options.MaxWrongPasswords || _host.AddressOutOfPasswords(s.Address, now, wrong: false))
            return RelayError.TooManyAttempts;
        if (PasswordMatches(password)) return null;
        // Only the first failure of a window sets its start; a right password in between leaves
        // the count as it is.
        if (s.WrongPasswords++ == 0) s.WrongPasswordSinceMicros = now;
        _host.AddressOutOfPasswords(s.Address, now, wrong: true);
        return RelayError.WrongPassword;
    }

    /// <summary>
    /// Builds the listing from the current state, with a property table of its own, so later room
    /// writes do not alter a listing already handed out. A lobby key without a property is left
    /// out.
    /// </summary>
    public RoomListing Listing()
    {
        var lobbyProps = new PropertyTable();
        foreach (var k in LobbyKeys)
        {
            if (Properties.TryGetValue(k, out var v)) lobbyProps[k] = v;
        }
        return new RoomListing
        {
            Key = Key, RoomId = Id, Lobby = Lobby, IsOpen = IsOpen, IsVisible = IsVisible,
            PlayerCount = _actors.Count, ActivePlayerCount = ActiveCount, MaxPlayers = MaxPlayers,
            HasPassword = HasPassword, LobbyProperties = lobbyProps, Sequence = Sequence,
        };
    }

    /// <summary>
    /// Sends the complete listing each time, so callers only need to know that some listed value
    /// changed, not which.
    /// </summary>
    private void Publish() => _host.Publish(Listing());

    /// <summary>The room is served from now on by <paramref name="host"/>, on its thread: a room is made on the first
    /// worker and handed to the one that serves it before anyone is in it.</summary>
    public void MoveTo(RelayServer host) => _host = host;

    /// <summary>
    /// Collects the keys first so the table is not changed while it is enumerated, and allocates
    /// the list only when a null turns up.
    /// </summary>
    private static void RemoveNulls(PropertyTable t)
    {
        List<object>? nulls = null;
        foreach (var (k, v) in t)
        {
            if (v == null) (nulls ??= new()).Add(k);
        }
        if (nulls != null) foreach (var k in nulls) t.Remove(k);
    }

    // ------------------------------------------------------------------ joining and leaving

    /// <summary>Puts a session into the room; on success the joiner has its snapshot and the cache, the others
    /// know of the joiner.</summary>
    public RelayError Join(Session s, PropertyTable? props, JoinMode mode, bool created, string secret = "", string password = "")
    {
        RoomActor? existing = null;
        // A session without a user id cannot be matched to an old slot, so it always enters as a
        // new player.
        if (s.UserId.Length > 0)
        {
            foreach (var a in _ordered)
            {
                if (a.UserId == s.UserId) { existing = a; break; }
            }
        }
        // Checked before the secret: while the slot's session is still attached, even its rightful
        // owner has to wait until that session has left.
        if (existing is { IsActive: true }) return RelayError.UserAlreadyInRoom;
        // A user id alone proves nothing (any client may greet with any id): the slot goes back only to the client
        // that holds the secret it was given with it.
        if (existing != null && !SameSecret(existing.Secret, secret))
            return mode == JoinMode.Rejoin ? RelayError.PlayerNotFound : RelayError.UserAlreadyInRoom;
        if (mode == JoinMode.Rejoin && existing == null) return RelayError.PlayerNotFound;

        RoomActor actor;
        bool rejoined = existing != null;
        // A returning player keeps its number, properties and secret. The props argument is
        // ignored, and the checks for a closed room, password and free place are skipped because
        // the slot was never given up.
        if (existing != null)
        {
            actor = existing;
            actor.NickName = s.NickName;
        }
        else
        {
            // The creator passes the closed, password and full checks, so a room can be made
            // closed from the start.
            if (!created && !IsOpen) return RelayError.RoomClosed;
            // The password goes first: a full room tells nothing to a joiner that does not know it.
            if (!created && HasPassword && PasswordRefused(s, password) is { } refused) return refused;
            if (!created && IsFull) return RelayError.RoomFull;
            var p = props?.Clone() ?? new PropertyTable();
            RemoveNulls(p);
            int bytes = _host.Measure(p);
            // Tested before a number is taken or a table touched, so a refused joiner leaves no
            // trace in the room.
            if (StateBytes + bytes > _host.Options.MaxRoomStateBytes) return RelayError.InvalidArgument;
            // Numbers are not handed out twice. Cache entries and view id ranges are tied to them,
            // so a newcomer cannot inherit what an earlier player left behind.
            actor = new RoomActor(_nextActor++, s.NickName, s.UserId, p, NewSecret()) { PropertyBytes = bytes };
            _actors[actor.Number] = actor;
            _playerPropertyBytes += bytes;
            _ordered.Add(actor);
        }
        int previousMaster = MasterActor;
        // From here the room counts the joiner as present. The snapshot needs that, as it lists
        // the joiner as active and names the master; a failed send has to undo each of these
        // steps.
        actor.Session = s;
        ActiveCount++;
        s.Room = this;
        s.Actor = actor;
        s.Lobby = null;
        // There is no usable master when the room is new or the last active player has left; the
        // joiner then takes the role before the snapshot is built.
        bool newMaster = MasterActor == 0 || !IsActiveActor(MasterActor);
        if (newMaster) MasterActor = actor.Number;

        try
        {
            SendSnapshot(s, actor, created);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the transport refused, the joiner must not keep a slot it never received.
            actor.Session = null;
            ActiveCount--;
            s.Room = null;
            s.Actor = null;
            MasterActor = previousMaster;
            // A new slot vanishes without a message, since the others have not been told of it. A
            // returning player's slot stays, and its inactive lifetime starts again.
            if (!rejoined) Forget(actor);
            else actor.InactiveSinceMicros = _host.NowMicros;
            _host.LogAbout(s, RelayLogLevel.Error, $"could not send the snapshot of room '{LogText.Escape(Name)}' to {s}", e);
            return RelayError.InvalidOperation;
        }
        // Replayed in the order of arrival, after the snapshot, so an object's instantiation goes
        // out before the calls buffered on it.
        foreach (var e in _cache) _host.Send(s, e.Message, RelayDelivery.Reliable);

        // Sent last, when the join can no longer be rolled back by a failed snapshot.
        BroadcastExcept(_host.Encode(new PlayerJoinedMessage { Player = Entry(actor, forSelf: false), Rejoined = rejoined }),
            RelayDelivery.Reliable, actor.Number);
        if (newMaster && ActiveCount > 1) SendMasterChanged();
        Publish();
        return RelayError.Ok;
    }

    /// <summary>
    /// False for 0 and for players who have left, so callers need no separate check for a missing
    /// actor.
    /// </summary>
    private bool IsActiveActor(int number) => _actors.TryGetValue(number, out var a) && a.IsActive;

    /// <summary>
    /// A room without a password accepts anything. Otherwise the given text is hashed with the
    /// room's salt, and the two hashes of equal length are compared in a time that does not depend
    /// on where they differ.
    /// </summary>
    private bool PasswordMatches(string given) =>
        _passwordHash == null || CryptographicOperations.FixedTimeEquals(_passwordHash, HashPassword(_passwordSalt!, given ?? ""));

    /// <summary>
    /// SHA-256 over the salt followed by the UTF-8 text. The order has to stay the same for the
    /// stored hash and for each attempt, or no password would match.
    /// </summary>
    private static byte[] HashPassword(byte[] salt, string password)
    {
        byte[] text = Encoding.UTF8.GetBytes(password);
        byte[] salted = new byte[salt.Length + text.Length];
        salt.CopyTo(salted, 0);
        text.CopyTo(salted, salt.Length);
        return SHA256.HashData(salted);
    }

    /// <summary>
    /// 16 random bytes written as 32 hexadecimal characters.
    /// </summary>
    private static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// The comparison time does not tell how many leading characters were right; texts of different
    /// length are unequal at once.
    /// </summary>
    private static bool SameSecret(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    /// <summary>Why a new room with these properties and its creator's could not be created; null when it can.</summary>
    public string? StateTooLarge(PropertyTable? creatorProps)
    {
        // Covers the room and its creator only, as a new room has no other players yet.
        int bytes = _propertyBytes + _host.Measure(creatorProps);
        return bytes > _host.Options.MaxRoomStateBytes
            ? $"the room's properties take {bytes} bytes (limit {_host.Options.MaxRoomStateBytes})"
            : null;
    }

    /// <summary>
    /// Takes an actor out without a message or cache clean-up, for a joiner the others never heard
    /// of; RemoveActor is the counterpart for known players.
    /// </summary>
    private void Forget(RoomActor actor)
    {
        _actors.Remove(actor.Number);
        _ordered.Remove(actor);
        _playerPropertyBytes -= actor.PropertyBytes;
        if (_actors.Count == 0) EmptySinceMicros = _host.NowMicros;
    }

    /// <summary>
    /// Describes the room as it is now, not as it was created: open state, visibility, size and
    /// lobby keys may have changed since. The password is not part of the options sent.
    /// </summary>
    private void SendSnapshot(Session s, RoomActor self, bool created)
    {
        var players = new PlayerEntry[_actors.Count];
        int i = 0;
        // Ascending by actor number. Only the joiner's own entry is built with forSelf, so it sees
        // its user id even when ids are not shared.
        foreach (var a in _ordered) players[i++] = Entry(a, forSelf: a == self);
        _host.Send(s, new RoomJoinedMessage
        {
            Created = created,
            Name = Name,
            Options = new RoomOptions
            {
                MaxPlayers = MaxPlayers, IsOpen = IsOpen, IsVisible = IsVisible, PropertiesListedInLobby = LobbyKeys,
                PlayerLifetimeMs = PlayerLifetimeMs, EmptyRoomLifetimeMs = EmptyRoomLifetimeMs, CleanUpAfterLeavers = Cleanup,
                ShareUserIds = ShareUserIds, EchoPropertyChanges = Broadcast, Lobby = Lobby,
                AddOnlyKeys = AddOnlyKeys, CompareAndSetKeys = CompareAndSetKeys, TeamKeys = TeamKeys,
            },
            Properties = Properties,
            MasterActor = MasterActor,
            LocalActor = self.Number,
            Secret = self.Secret,
            Players = players,
        });
    }

    /// <summary>
    /// The user id goes out empty to other players unless the room shares ids.
    /// </summary>
    private PlayerEntry Entry(RoomActor a, bool forSelf) => new()
    {
        Actor = a.Number, NickName = a.NickName, UserId = forSelf || ShareUserIds ? a.UserId : "", IsInactive = !a.IsActive,
        Properties = a.Properties,
    };

    /// <summary>The session leaves; its slot stays inactive when asked and the room keeps slots.</summary>
    public void Leave(Session s, bool becomeInactive)
    {
        var actor = s.Actor;
        s.Room = null;
        s.Actor = null;
        // A session that holds no slot, or whose slot now belongs to another session, must not
        // lower ActiveCount or free that slot.
        if (actor == null || actor.Session != s) return;
        actor.Session = null;
        ActiveCount--;
        // 0 keeps no slots. A negative lifetime keeps them without expiry, because Tick expires
        // slots only for lifetimes above 0.
        bool keep = becomeInactive && PlayerLifetimeMs != 0;
        if (keep)
        {
            actor.InactiveSinceMicros = _host.NowMicros;
            // The 0 excludes nobody by number; the leaver gets no copy because its Session is
            // already null.
            BroadcastExcept(_host.Encode(new PlayerLeftMessage { Actor = actor.Number, BecameInactive = true }), RelayDelivery.Reliable, 0);
        }
        else
        {
            RemoveActor(actor);
        }
        // Runs after Session was cleared, so the leaver cannot be chosen again, and after the
        // leave message, so clients hear of the departure before the new master.
        if (actor.Number == MasterActor) PickNewMaster();
        if (_actors.Count == 0) EmptySinceMicros = _host.NowMicros;
        Publish();
    }

    /// <summary>
    /// Frees a slot for good. The actor leaves the tables first, so the messages that follow do not
    /// go to it; destroyed objects are announced before the departure itself.
    /// </summary>
    private void RemoveActor(RoomActor actor)
    {
        _actors.Remove(actor.Number);
        _playerPropertyBytes -= actor.PropertyBytes;
        _ordered.Remove(actor);
        // Without clean-up the leaver's objects and cached messages stay for later joiners, and
        // the master drives the objects, see Controls.
        if (Cleanup) RemoveCacheOf(actor.Number);
        BroadcastExcept(_host.Encode(new PlayerLeftMessage { Actor = actor.Number, BecameInactive = false }), RelayDelivery.Reliable, 0);
    }

    /// <summary>
    /// Takes the active player with the lowest number, the one longest known to the room. With
    /// nobody active the master becomes 0 without a message, and the next joiner takes over.
    /// </summary>
    private void PickNewMaster()
    {
        int next = 0;
        foreach (var a in _ordered)
        {
            if (a.IsActive) { next = a.Number; break; }
        }
        if (next == MasterActor) return;
        MasterActor = next;
        if (next != 0) SendMasterChanged();
    }

    /// <summary>
    /// Goes to all active players, the new master included.
    /// </summary>
    private void SendMasterChanged()
    {
        BroadcastExcept(_host.Encode(new MasterChangedMessage { Actor = MasterActor }), RelayDelivery.Reliable, 0);
    }

    /// <summary>Expires inactive slots; true when the room is empty past its lifetime and should go.</summary>
    public bool Tick(long nowMicros)
    {
        if (PlayerLifetimeMs > 0)
        {
            _expired.Clear();
            foreach (var a in _ordered)
            {
                // The 1000L makes the product a long: as an int, lifetimes above 2,147,483 ms,
                // about 36 minutes, would overflow in microseconds.
                if (!a.IsActive && nowMicros - a.InactiveSinceMicros >= PlayerLifetimeMs * 1000L) _expired.Add(a.Number);
            }
            // Done after the loop because RemoveActor changes _ordered, which must not happen
            // while it is enumerated. No master is picked here: an inactive actor lost that role
            // in Leave.
            foreach (int n in _expired) RemoveActor(_actors[n]);
            if (_expired.Count > 0)
            {
                // The empty-room lifetime starts when the last slot expires, not when its player
                // disconnected; with a lifetime of 0 the same tick already returns true.
                if (_actors.Count == 0) EmptySinceMicros = nowMicros;
                Publish();
            }
        }
        return _actors.Count == 0 && nowMicros - EmptySinceMicros >= EmptyRoomLifetimeMs * 1000L;
    }

    // ------------------------------------------------------------------ cache and objects

    /// <summary>Why the cache cannot take one more entry of this sender; null when it can.</summary>
    private string? CacheFull(int sender, int bytes)
    {
        // The bytes are the caller's estimate, made before the message is encoded; Counted later
        // books the real length.
        var o = _host.Options;
        if (_cache.Count >= o.MaxCachedPerRoom) return $"the room caches {o.MaxCachedPerRoom} entries";
        if (_cachedBySender.GetValueOrDefault(sender) >= o.MaxCachedPerSender) return $"the sender has {o.MaxCachedPerSender} cached entries";
        if (_cacheBytes + bytes > o.MaxCacheBytes) return $"the room's cache holds {o.MaxCacheBytes} bytes";
        return null;
    }

    /// <summary>
    /// Entries enter here and go through Uncache, so that the counters match the list; changing
    /// _cache directly would leave the limits wrong.
    /// </summary>
    private void AddToCache(CacheEntry e)
    {
        _cache.Add(e);
        Counted(e, 1);
    }

    /// <summary>
    /// RemoveAll tests each entry once, so each removed entry is subtracted once. The match must
    /// not call Uncache itself, as the list is being compacted at that moment.
    /// </summary>
    private int Uncache(Predicate<CacheEntry> match) => _cache.RemoveAll(e =>
    {
        if (!match(e)) return false;
        Counted(e, -1);
        return true;
    });

    /// <summary>
    /// Books an entry in with 1 and out with -1. Bytes and the sender's count apply to every kind,
    /// while the owner counts leave out what their removals do not touch.
    /// </summary>
    private void Counted(CacheEntry e, int delta)
    {
        _cacheBytes += delta * e.Message.Length;
        // The per-sender limit follows who sent the entry, not who owns it, so events kept for the
        // room still count against the player who raised them.
        Bump(_cachedBySender, e.Sender, delta);
        if (e.Kind is CacheKind.Event or CacheKind.Call) Bump(_messagesByOwner, e.Owner, delta);
        if (e.Kind == CacheKind.Event) Bump(_eventsByOwnerAndCode, (e.Owner, e.Code), delta);
    }

    /// <summary>
    /// Drops a key at 0 instead of storing it, so ContainsKey answers whether any entry is left and
    /// players who are gone leave no keys behind.
    /// </summary>
    private static void Bump<TKey>(Dictionary<TKey, int> counts, TKey key, int delta) where TKey : notnull
    {
        int n = counts.GetValueOrDefault(key) + delta;
        if (n <= 0) counts.Remove(key);
        else counts[key] = n;
    }

    /// <summary>
    /// Removes what a leaver owns, and the room events it raised while not master. Room objects and
    /// events raised as master have owner 0 and stay.
    /// </summary>
    private void RemoveCacheOf(int actor)
    {
        _scratchIds.Clear();
        Uncache(e =>
        {
            // Room events another player raised go too: else every visit could leave the room a sender's worth of
            // entries that only the master's clear takes away, until the room's cache is full for good.
            if (e.Owner == 0 && e.Kind == CacheKind.Event && e.Sender == actor && !e.ByMaster) return true;
            if (e.Owner != actor) return false;
            // Only noted here: dropping an object scans the cache again and has to wait until this
            // scan is over.
            if (e.Kind == CacheKind.Instantiation) _scratchIds.Add(e.ViewId);
            return true;
        });
        // The instantiation entries are already gone; this takes out the views and the calls that
        // others buffered on them, and tells the players.
        foreach (int first in _scratchIds) DropObject(first, notify: true, except: 0);
    }

    /// <summary>Forgets an instantiated object, its views and the calls buffered on them.</summary>
    private void DropObject(int viewId, bool notify, int except)
    {
        if (!_views.TryGetValue(viewId, out var rec)) return;
        // The view ids go first, so none of them can lead to a dropped object any more.
        foreach (int id in rec.ViewIds) _views.Remove(id);
        // Calls are removed whoever sent them, as a joiner could not apply them without the
        // object.
        Uncache(e => e == rec.Entry || (e.Kind == CacheKind.Call && Array.IndexOf(rec.ViewIds, e.ViewId) >= 0));
        if (!notify) return;
        // Names the object by its first view id, whichever id it was looked up by. A player given
        // in except gets no message; 0 reaches all.
        BroadcastExcept(_host.Encode(new DestroyedMessage { ViewId = rec.ViewIds[0], Sender = except }), RelayDelivery.Reliable, except);
    }

    /// <summary>Who may drive a view: its owner while active, else the master; views the room does not know
    /// belong to the actor whose id range they are in (range 0 is the room's, driven by the master).</summary>
    private bool Controls(int actor, int viewId, bool masterOverrides)
    {
        // Destroy passes true, so the master may remove anything. Buffering and streams pass
        // false, so the master cannot speak for an object whose owner is present.
        if (masterOverrides && actor == MasterActor) return true;
        if (_views.TryGetValue(viewId, out var rec))
        {
            if (rec.Owner == actor) return true;
            return (rec.Owner == 0 || !IsActiveActor(rec.Owner)) && actor == MasterActor;
        }
        // Integer division gives the actor: if the range size were 1000, view 2005 would belong to
        // actor 2 and view 7 to the room. The master steps in for range 0 and for an actor that is
        // not active.
        int range = viewId / Wire.MaxViewsPerActor;
        return range == actor || (range == 0 && actor == MasterActor) || (range != 0 && !IsActiveActor(range) && actor == MasterActor);
    }

    // ------------------------------------------------------------------ operations from players

    private void Fail(Session s, RelayOperation op, RelayError error, int detail, string message) =>
        _host.SendOperationFailed(s, op, error, detail, message);

    /// <summary>
    /// Writes several properties of the room (target 0) or of a player as a whole: rights, expected
    /// values and size are all checked before the first write, so a refusal changes nothing. The
    /// session must be in this room.
    /// </summary>
    public void SetProperties(Session s, int target, PropertyTable props, PropertyTable? expected)
    {
        PropertyTable store;
        RoomActor? owner = null;
        if (target == 0) store = Properties;
        else if (_actors.TryGetValue(target, out owner)) store = owner.Properties;
        else
        {
            Fail(s, RelayOperation.SetProperties, RelayError.PlayerNotFound, target, $"no player {target}");
            return;
        }
        if (PropertyWriteRules.CheckSet(s.Actor!.Number, MasterActor, target, props, expected, AddOnlyKeys, CompareAndSetKeys,
                _host.Options.OwnerOnlyPlayerKeys) is { } refused)
        {
            Refuse(s, RelayOperation.SetProperties, target, refused);
            return;
        }
        if (expected != null)
        {
            foreach (var (k, want) in expected)
            {
                // A missing key is compared as null.
                store.TryGetValue(k, out var have);
                if (!RelayValues.DeepEquals(have, want))
                {
                    Fail(s, RelayOperation.SetProperties, RelayError.ExpectedValueMismatch, target, $"'{k}' does not hold the expected value");
                    return;
                }
            }
        }
        int growth = 0;
        // Measured against the table before it changes; a removal counts as negative and can make
        // room for another key in the same write.
        foreach (var (k, v) in props) growth += Growth(store, k, v);
        if (OverBudget(s, RelayOperation.SetProperties, target, growth)) return;
        foreach (var (k, v) in props)
        {
            if (v == null) store.Remove(k);
            else store[k] = v;
        }
        Grew(owner, growth);
        // With expected values the writer gets an echo even if the room does not echo changes, so
        // it learns that its conditional write went through.
        SendPropertiesChanged(s, target, props, echo: Broadcast || expected != null);
        // Other properties are not in the listing, so they cost the directory nothing.
        if (target == 0 && TouchesLobby(props)) Publish();
    }

    /// <summary>How many encoded bytes writing a value (null removes) under a key adds to a table.</summary>
    private int Growth(PropertyTable store, object key, object? value)
    {
        // Replacing a 10-byte entry by one of 14 gives 4, removing it gives -10, and removing a
        // key that is not there gives 0.
        int before = store.TryGetValue(key, out var old) ? _host.MeasureEntry(key, old) : 0;
        return (value == null ? 0 : _host.MeasureEntry(key, value)) - before;
    }

    /// <summary>Refuses a write that would take the room's state past its budget: a joiner's snapshot has to fit.</summary>
    private bool OverBudget(Session s, RelayOperation op, int target, int growth)
    {
        // A write that does not grow the state passes even at the limit. With a limit of 262,144
        // and 262,100 in use, a growth of 44 still fits and 45 is refused.
        if (growth <= 0 || StateBytes + growth <= _host.Options.MaxRoomStateBytes) return false;
        Fail(s, op, RelayError.InvalidArgument, target,
            $"the room's properties would take {StateBytes + growth} bytes (limit {_host.Options.MaxRoomStateBytes})");
        return true;
    }

    /// <summary>
    /// Keeps StateBytes equal to what was written; a null owner means the room's own table. Call it
    /// once per accepted write, with the growth measured before it.
    /// </summary>
    private void Grew(RoomActor? owner, int growth)
    {
        if (owner == null)
        {
            _propertyBytes += growth;
            return;
        }
        owner.PropertyBytes += growth;
        _playerPropertyBytes += growth;
    }

    /// <summary>
    /// The log gets an escaped text because the message can hold names a client chose; the player
    /// gets the refusal with its error code.
    /// </summary>
    private void Refuse(Session s, RelayOperation op, int target, WriteRefusal refused)
    {
        _host.LogAbout(s, RelayLogLevel.Warning, $"refused a property write from {s}: {LogText.Escape(refused.Message)}");
        Fail(s, op, refused.Error, target, refused.Message);
    }

    private bool TouchesLobby(PropertyTable props)
    {
        foreach (var k in LobbyKeys)
        {
            if (props.ContainsKey(k)) return true;
        }
        return false;
    }

    /// <summary>
    /// Carries only the changed entries, a null standing for a removal. Without echo the writer
    /// alone is left out.
    /// </summary>
    private void SendPropertiesChanged(Session sender, int target, PropertyTable changed, bool echo)
    {
        int from = sender.Actor!.Number;
        BroadcastExcept(_host.Encode(new PropertiesChangedMessage { Target = target, Sender = from, Changed = changed }),
            RelayDelivery.Reliable, echo ? 0 : from);
    }

    /// <summary>
    /// Adds on the server, so two players who add 1 at the same time both count, where two plain
    /// writes would lose one. Shares target, budget and refusal handling with SetProperties.
    /// </summary>
    public void AddToProperty(Session s, int target, object key, object delta)
    {
        PropertyTable store;
        RoomActor? owner = null;
        if (target == 0) store = Properties;
        else if (_actors.TryGetValue(target, out owner)) store = owner.Properties;
        else
        {
            Fail(s, RelayOperation.AddToProperty, RelayError.PlayerNotFound, target, $"no player {target}");
            return;
        }
        // The team is read from the server's copy of the sender's properties, not from the
        // request. The team rule runs only if the general rule has no objection.
        s.Actor!.Properties.TryGetValue(_host.Options.TeamProperty, out object? senderTeam);
        if ((PropertyWriteRules.CheckAdd(s.Actor.Number, MasterActor, target, key, AddOnlyKeys, _host.Options.OwnerOnlyPlayerKeys)
                ?? PropertyWriteRules.CheckTeamAdd(s.Actor.Number, MasterActor, target, key, delta, senderTeam, TeamKeys)) is { } refused)
        {
            Refuse(s, RelayOperation.AddToProperty, target, refused);
            return;
        }
        store.TryGetValue(key, out var current);
        object? sum;
        try
        {
            // Both sides must have the same type, so an int is not added to a long. A missing key
            // takes the delta as its first value, which also fixes the type for later adds. In a
            // byte, 250 + 10 = 260 throws and the stored value stays 250; float and double do not
            // throw.
            sum = (current, delta) switch
            {
                (null, _) => delta,
                (int c, int d) => checked(c + d),
                (long c, long d) => checked(c + d),
                (short c, short d) => checked((short)(c + d)),
                (byte c, byte d) => checked((byte)(c + d)),
                (float c, float d) => c + d,
                (double c, double d) => c + d,
                _ => null,
            };
        }
        catch (OverflowException)
        {
            Fail(s, RelayOperation.AddToProperty, RelayError.InvalidArgument, target, $"adding to '{key}' overflows");
            return;
        }
        if (sum == null)
        {
            Fail(s, RelayOperation.AddToProperty, RelayError.InvalidArgument, target,
                $"cannot add {delta.GetType().Name} to the {current!.GetType().Name} under '{key}'");
            return;
        }
        int growth = Growth(store, key, sum);
        if (OverBudget(s, RelayOperation.AddToProperty, target, growth)) return;
        store[key] = sum;
        Grew(owner, growth);
        // Players get the sum, not the delta, and the sender too, since it cannot know which other
        // additions came first.
        SendPropertiesChanged(s, target, new PropertyTable { [key] = sum }, echo: true);
        if (target == 0 && key is string sk && Array.IndexOf(LobbyKeys, sk) >= 0) Publish();
    }

    /// <summary>
    /// Each mask bit selects one value: 1 open, 2 visible, 4 size, 8 lobby keys. A mask of 5 sets
    /// open and size and ignores the other arguments.
    /// </summary>
    public void SetRoomState(Session s, byte mask, bool open, bool visible, int maxPlayers, string[] lobbyKeys)
    {
        if (s.Actor!.Number != MasterActor)
        {
            _host.LogAbout(s, RelayLogLevel.Warning, $"refused a room state change from {s}: not the master client");
            Fail(s, RelayOperation.SetRoomState, RelayError.NotMasterClient, 0, "only the master client opens, shows, resizes or lists the room");
            return;
        }
        // Checked before anything is applied, so a list that is too long does not leave half a
        // change behind.
        if ((mask & 8) != 0 && lobbyKeys.Length > _host.Options.MaxLobbyKeys)
        {
            Fail(s, RelayOperation.SetRoomState, RelayError.InvalidArgument, 0, $"more than {_host.Options.MaxLobbyKeys} lobby-listed keys");
            return;
        }
        if ((mask & 1) != 0) IsOpen = open;
        if ((mask & 2) != 0) IsVisible = visible;
        // A size below the present number of slots removes nobody; the room is full until enough
        // slots are freed.
        if ((mask & 4) != 0) MaxPlayers = _host.CapMaxPlayers(maxPlayers);
        if ((mask & 8) != 0) LobbyKeys = lobbyKeys;
        // Holds all four values as they now stand, so receivers need not know the mask.
        BroadcastExcept(_host.Encode(new RoomStateChangedMessage
        {
            Sender = s.Actor!.Number, IsOpen = IsOpen, IsVisible = IsVisible, MaxPlayers = MaxPlayers, LobbyKeys = LobbyKeys,
        }), RelayDelivery.Reliable, 0);
        Publish();
    }

    /// <summary>
    /// Sends an event to the named targets, or to a group when none are named, and caches it if
    /// asked. If it cannot be cached it is not sent at all, unlike a buffered call, which still
    /// goes out.
    /// </summary>
    public void RaiseEvent(Session s, byte code, EventReceivers group, int[] targets, EventCache caching,
        ReadOnlyMemory<byte> payload, RelayDelivery delivery)
    {
        int sender = s.Actor!.Number;
        if (targets.Length > 0 && caching != EventCache.None)
        {
            Fail(s, RelayOperation.RaiseEvent, RelayError.InvalidArgument, code, "events sent to given actors cannot be cached");
            return;
        }
        if (caching != EventCache.None && CacheFull(sender, payload.Length + 6) is { } full)
        {
            Fail(s, RelayOperation.RaiseEvent, RelayError.InvalidOperation, code, $"not cached: {full}");
            return;
        }
        var msg = _host.Encode(new EventMessage { Code = code, Sender = sender, Payload = RelayedValue.OfEncoded(payload) });
        if (targets.Length > 0)
        {
            // Each target once, however often the sender names it.
            _targetScratch.Clear();
            foreach (int t in targets)
            {
                // Unknown and inactive targets are passed over without an error, and a sender that
                // names itself gets the event.
                if (_targetScratch.Add(t) && _actors.TryGetValue(t, out var a) && a.Session is { } ts) _host.Send(ts, msg, delivery);
            }
        }
        else
        {
            switch (group)
            {
                case EventReceivers.All: BroadcastExcept(msg, delivery, 0); break;
                case EventReceivers.Master:
                    if (_actors.TryGetValue(MasterActor, out var m) && m.Session is { } ms) _host.Send(ms, msg, delivery);
                    break;
                case EventReceivers.Team: SendToTeam(s.Actor!, msg, delivery); break;
                default: BroadcastExcept(msg, delivery, sender); break;
            }
        }
        if (caching != EventCache.None)
            AddToCache(new CacheEntry(CacheKind.Event, caching == EventCache.KeepForRoom ? 0 : sender, sender, 0, code, msg.ToArray(),
                byMaster: sender == MasterActor));
    }

    /// <summary>Removes the sender's cached events, or the room's (the master only), of one code or all.</summary>
    public void RemoveCachedEvents(Session s, RemoveCachedEventsMessage m)
    {
        int sender = s.Actor!.Number;
        if (m.RoomOwned && sender != MasterActor)
        {
            Fail(s, RelayOperation.RaiseEvent, RelayError.NotMasterClient, m.Code, "only the master client removes the room's cached events");
            return;
        }
        int owner = m.RoomOwned ? 0 : sender;
        // A look-up that avoids scanning the cache for nothing. For any code it also counts calls,
        // so the scan may still find no event.
        bool any = m.AnyCode ? _messagesByOwner.ContainsKey(owner) : _eventsByOwnerAndCode.ContainsKey((owner, m.Code));
        if (any) Uncache(e => e.Kind == CacheKind.Event && e.Owner == owner && (m.AnyCode || e.Code == m.Code));
    }

    public void ClearOwnCache(Session s)
    {
        int sender = s.Actor!.Number;
        // The player's objects stay, and so do events it raised for the room, whose owner is 0.
        if (_messagesByOwner.ContainsKey(sender)) Uncache(e => e.Kind is CacheKind.Event or CacheKind.Call && e.Owner == sender);
    }

    /// <summary>
    /// Registers a networked object, caches its creation for later joiners and tells the others;
    /// the sender gets no copy. All ids are checked before the first change.
    /// </summary>
    public void Instantiate(Session s, int[] viewIds, bool roomObject, string template,
        System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, byte group, ReadOnlyMemory<byte> data)
    {
        int sender = s.Actor!.Number;
        int first = viewIds.Length > 0 ? viewIds[0] : 0;
        if (roomObject && sender != MasterActor)
        {
            Fail(s, RelayOperation.Instantiate, RelayError.NotMasterClient, first, "only the master client creates room objects");
            return;
        }
        // An id must lie strictly between the range's bounds: if the range size were 1000, actor 2
        // could use 2001 to 2999, and room objects 1 to 999.
        int lo = (roomObject ? 0 : sender) * Wire.MaxViewsPerActor;
        if (viewIds.Length is < 1 or > 64)
        {
            Fail(s, RelayOperation.Instantiate, RelayError.InvalidArgument, first, $"{viewIds.Length} view ids");
            return;
        }
        for (int i = 0; i < viewIds.Length; i++)
        {
            int id = viewIds[i];
            if (id <= lo || id >= lo + Wire.MaxViewsPerActor)
            {
                Fail(s, RelayOperation.Instantiate, RelayError.InvalidArgument, first, $"view id {id} is outside the sender's range");
                return;
            }
            // The search covers the ids before this one, which catches an id given twice in the
            // same request.
            if (_views.ContainsKey(id) || Array.IndexOf(viewIds, id, 0, i) >= 0)
            {
                Fail(s, RelayOperation.Instantiate, RelayError.InvalidArgument, first, $"view id {id} is in use");
                return;
            }
        }
        if (CacheFull(sender, data.Length + template.Length + 64 + 4 * viewIds.Length) is { } full)
        {
            Fail(s, RelayOperation.Instantiate, RelayError.InvalidOperation, first, $"not created: {full}");
            return;
        }
        var msg = _host.Encode(new InstantiatedMessage
        {
            Creator = sender, Owner = roomObject ? 0 : sender, ViewIds = viewIds, Template = template, Position = position,
            Rotation = rotation, Group = group, Timestamp = _host.Timestamp, Data = RelayedValue.OfEncoded(data),
        });
        // ToArray gives the entry bytes of its own, as it outlives this call.
        var entry = new CacheEntry(CacheKind.Instantiation, roomObject ? 0 : sender, sender, first, 0, msg.ToArray());
        AddToCache(entry);
        var rec = new ViewRecord(viewIds, roomObject ? 0 : sender, entry);
        // The record holds the cache entry, so DropObject can remove exactly this creation.
        foreach (int id in viewIds) _views[id] = rec;
        BroadcastExcept(msg, RelayDelivery.Reliable, sender);
    }

    /// <summary>
    /// Removes the whole object from any of its view ids. The sender gets no message back.
    /// </summary>
    public void Destroy(Session s, int viewId)
    {
        int sender = s.Actor!.Number;
        if (!Controls(sender, viewId, masterOverrides: true))
        {
            Fail(s, RelayOperation.Destroy, RelayError.NotOwner, viewId, $"view {viewId} is not the sender's");
            return;
        }
        if (_views.ContainsKey(viewId))
        {
            DropObject(viewId, notify: true, except: sender);
            return;
        }
        // For a view without a record there is nothing cached to remove, but the other players
        // still have to hear of it.
        BroadcastExcept(_host.Encode(new DestroyedMessage { ViewId = viewId, Sender = sender }), RelayDelivery.Reliable, sender);
    }

    /// <summary>
    /// Relays a call and, for the buffered targets, keeps it for later joiners. A refused buffering
    /// is reported, but players who are present still get the call.
    /// </summary>
    public void RemoteCall(Session s, int viewId, string method, CallTarget target, int targetActor,
        ReadOnlyMemory<byte> args, RelayDelivery delivery)
    {
        int sender = s.Actor!.Number;
        bool buffered = target is CallTarget.AllBuffered or CallTarget.OthersBuffered or CallTarget.AllBufferedInServerOrder;
        if (buffered && !MayBuffer(sender, viewId))
        {
            Fail(s, RelayOperation.RemoteCall, RelayError.NotOwner, viewId, $"not buffered: view {viewId} is not one the sender drives");
            buffered = false;
        }
        else if (buffered && CacheFull(sender, args.Length + method.Length + 32) is { } full)
        {
            Fail(s, RelayOperation.RemoteCall, RelayError.InvalidOperation, viewId, $"not buffered: {full}");
            buffered = false;
        }
        var msg = _host.Encode(new RemoteCallRelayedMessage
        {
            Sender = sender, Timestamp = _host.Timestamp, ViewId = viewId, Method = method, Arguments = RelayedValue.OfEncoded(args),
        });
        switch (target)
        {
            case CallTarget.All or CallTarget.AllBuffered or CallTarget.Others or CallTarget.OthersBuffered:
                // All and Others are relayed alike: the sender gets no copy in either case.
                BroadcastExcept(msg, delivery, sender);
                break;
            case CallTarget.AllInServerOrder or CallTarget.AllBufferedInServerOrder:
                // Here the sender gets its own call back through the server, in sequence with
                // those of the others.
                BroadcastExcept(msg, delivery, 0);
                break;
            case CallTarget.Master:
                // A master calling the master gets nothing back, as with a call to oneself below.
                if (MasterActor != sender && _actors.TryGetValue(MasterActor, out var m) && m.Session is { } ms) _host.Send(ms, msg, delivery);
                break;
            case CallTarget.Player:
                if (targetActor == sender) break;
                if (_actors.TryGetValue(targetActor, out var t) && t.Session is { } ts) _host.Send(ts, msg, delivery);
                else Fail(s, RelayOperation.RemoteCall, RelayError.PlayerNotFound, targetActor, $"no active player {targetActor}");
                return;
        }
        if (buffered) AddToCache(new CacheEntry(CacheKind.Call, sender, sender, viewId, 0, msg.ToArray()));
    }

    /// <summary>Calls are kept for late joiners only on views that exist and that the sender drives: a networked
    /// object it owns (or the room's, or an absent owner's, for the master), or a scene view of the room's range
    /// for the master.</summary>
    private bool MayBuffer(int sender, int viewId)
    {
        // Without the master's override, because a buffered call on an object with a present owner
        // must come from that owner.
        if (_views.ContainsKey(viewId)) return Controls(sender, viewId, masterOverrides: false);
        return viewId > 0 && viewId < Wire.MaxViewsPerActor && sender == MasterActor;
    }

    /// <summary>Relays observed-stream updates of the views the sender drives; updates for other views are
    /// dropped.</summary>
    public int Streams(Session s, List<StreamUpdate> updates, List<StreamUpdate> kept)
    {
        // The caller supplies kept as scratch space; it must be a different list from updates,
        // since it is cleared first. The result is the number of updates dropped.
        int sender = s.Actor!.Number;
        kept.Clear();
        foreach (var u in updates)
        {
            if (Controls(sender, u.ViewId, masterOverrides: false)) kept.Add(u);
        }
        if (kept.Count > 0)
        {
            var message = new StreamsRelayedMessage { Sender = sender, Timestamp = _host.Timestamp, Updates = kept };
            BroadcastExcept(_host.Encode(message), RelayDelivery.Unreliable, sender);
        }
        return updates.Count - kept.Count;
    }

    /// <summary>
    /// Hands the role to an active player; naming the present master does nothing. The listing does
    /// not hold the master, so nothing is published.
    /// </summary>
    public void SetMaster(Session s, int actor)
    {
        if (s.Actor!.Number != MasterActor)
        {
            Fail(s, RelayOperation.TransferMaster, RelayError.NotMasterClient, actor, "only the master client can hand over");
            return;
        }
        if (!IsActiveActor(actor))
        {
            Fail(s, RelayOperation.TransferMaster, RelayError.PlayerNotFound, actor, $"no active player {actor}");
            return;
        }
        if (actor == MasterActor) return;
        MasterActor = actor;
        SendMasterChanged();
    }

    /// <summary>The master removes another player for good; returns that player's session to disconnect.</summary>
    public Session? DisconnectPlayer(Session s, int actor)
    {
        if (s.Actor!.Number != MasterActor)
        {
            Fail(s, RelayOperation.DisconnectPlayer, RelayError.NotMasterClient, actor, "only the master client can close connections");
            return null;
        }
        if (actor == s.Actor.Number || !_actors.TryGetValue(actor, out var target) || target.Session is not { } ts)
        {
            Fail(s, RelayOperation.DisconnectPlayer, RelayError.PlayerNotFound, actor, $"no other active player {actor}");
            return null;
        }
        // With false the slot goes even if the room keeps slots for leavers, so the old secret no
        // longer leads back to it.
        Leave(ts, becomeInactive: false);
        return ts;
    }

    /// <summary>
    /// Changes both copies: the actor's is what this room shows, the session's is what the next
    /// Join uses. All players are told, the sender included.
    /// </summary>
    public void SetNick(Session s, string nick)
    {
        s.NickName = nick;
        s.Actor!.NickName = nick;
        BroadcastExcept(_host.Encode(new NickChangedMessage { Actor = s.Actor.Number, NickName = nick }), RelayDelivery.Reliable, 0);
    }

    /// <summary>The sender's team mates by the server's own copy of the team property, so a client cannot reach the other
    /// team by naming it; a sender without a team reaches nobody.</summary>
    private void SendToTeam(RoomActor sender, ReadOnlySpan<byte> msg, RelayDelivery delivery)
    {
        string key = _host.Options.TeamProperty;
        if (!sender.Properties.TryGetValue(key, out object? team) || team is null)
            return;
        foreach (var a in _ordered)
        {
            // The sender gets its own event too. Equals also compares types, so a team stored as
            // an int does not match the same number stored as a byte.
            if (a.Session is { } s && a.Properties.TryGetValue(key, out object? other) && team.Equals(other)) _host.Send(s, msg, delivery);
        }
    }

    /// <summary>
    /// Sends to active players in ascending order of number. Numbers start at 1, so 0 excludes
    /// nobody.
    /// </summary>
    private void BroadcastExcept(ReadOnlySpan<byte> msg, RelayDelivery delivery, int except)
    {
        foreach (var a in _ordered)
        {
            if (a.Number != except && a.Session is { } s) _host.Send(s, msg, delivery);
        }
    }
}
