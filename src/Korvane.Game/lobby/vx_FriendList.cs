using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The lobby's friend list: names kept in the player database, asked about once a second while the player is in the
/// lobby, and shown with whether each is online and in which room. Friends are found by nick name: the only name a
/// player knows of another. The placeholder "Null" of an empty stored list is never shown nor stored back.
/// </summary>
public class vx_FriendList : vx_FriendListBase, IRelayConnectionCallbacks, IRelayLobbyCallbacks, IRelayMatchmakingCallbacks
{
    public const string Placeholder = "Null";
    public const string MaxFriendsText = "Max friends reached!";
    public const string AlreadyAddedText = "Already has added this friend.";
    public const string AddYourselfText = "You can't add yourself.";
    public const string NotListedText = "This user doesn't exist";
    public const string InvalidNameText = "That name cannot be added.";

    /// <summary>Separates the names in the stored list, so no name may hold it.</summary>
    public const char StoreSeparator = '/';

    /// <summary>Seconds between look-ups while in the lobby.</summary>
    public const float UpdateSeconds = 1f;

    public readonly List<string> friendsNames = [];
    public vx_FriendListUIBase? FriendUI;
    public bool firstBuild = true;
    public List<FriendStatus> friendList = [];

    private bool _registered;

    public override IReadOnlyList<string> Names => friendsNames;

    private static RelayClient? Client => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client;

    protected override void OnEnabled()
    {
        vx_RelayNetwork.AddCallbackTarget(this);
        _registered = Client != null;
        if (Client is { IsConnectedAndReady: true, InRoom: false } && vx_RelayNetwork.NickName.Length > 0)
            StartFriendsUpdate();
    }

    protected override void OnDisabled()
    {
        if (_registered)
            vx_RelayNetwork.RemoveCallbackTarget(this);
        _registered = false;
        CancelInvoke(nameof(UpdateList));
    }

    /// <summary>Reads the stored names and asks about them every second, the first time a second from now.</summary>
    public void StartFriendsUpdate()
    {
        Load();
        CancelInvoke(nameof(UpdateList));
        InvokeRepeating(nameof(UpdateList), UpdateSeconds, UpdateSeconds);
    }

    private void Load()
    {
        friendsNames.Clear();
        friendsNames.AddRange(vx_VEKTDatabase.Friends.GetFriends());
        if (friendsNames.RemoveAll(n => n == Placeholder) > 0 && friendsNames.Count > 0)
            Store();
    }

    private void Store() => vx_VEKTDatabase.Friends.StoreFriends([.. friendsNames]);

    public override void UpdateList()
    {
        if (Client is not { IsConnectedAndReady: true, InRoom: false } client)
            return;
        if (friendsNames.RemoveAll(n => n == Placeholder) > 0)
            Store();
        if (friendsNames.Count == 0)
        {
            friendList.Clear();
            FriendUI?.Rebuild(friendList);
            return;
        }
        client.FindFriendsByName([.. friendsNames]);
    }

    public override string? AddFriend(string name)
    {
        string clean = (name ?? string.Empty).Trim();
        string? refusal = clean.Length == 0 || clean == Placeholder || clean.Contains(StoreSeparator, StringComparison.Ordinal)
                || clean.Any(char.IsControl) ? InvalidNameText
            : friendsNames.Count >= vx_GameData.CoreSettings.MaxFriendsAdded ? MaxFriendsText
            : friendsNames.Contains(clean, StringComparer.Ordinal) ? AlreadyAddedText
            : clean == vx_RelayNetwork.NickName ? AddYourselfText
            : null;
        if (refusal != null)
            return Refuse(refusal);
        friendsNames.Add(clean);
        Store();
        UpdateList();
        FriendUI?.ShowLog(string.Empty);
        return null;
    }

    public override string? RemoveFriend(string name)
    {
        if (!friendsNames.Contains(name, StringComparer.Ordinal))
            return Refuse(NotListedText);
        friendsNames.RemoveAll(n => n == name || n == Placeholder);
        friendList.RemoveAll(f => f.UserId == name);
        Store();
        FriendUI?.Rebuild(friendList);
        UpdateList();
        return null;
    }

    private string Refuse(string text)
    {
        FriendUI?.ShowLog(text);
        return text;
    }

    void IRelayMatchmakingCallbacks.OnFriendsFound(IReadOnlyList<FriendStatus> friends)
    {
        // The lobby's session check asks by user id; only answers by name are this list's.
        if (friends.Count == 0 || !friends[0].ByName)
            return;
        friendList.Clear();
        foreach (FriendStatus f in friends)
        {
            if (friendsNames.Contains(f.UserId, StringComparer.Ordinal))
                friendList.Add(f);
        }
        firstBuild = false;
        FriendUI?.Rebuild(friendList);
    }

    void IRelayLobbyCallbacks.OnLobbyJoined()
    {
        if (vx_RelayNetwork.NickName.Length > 0)
            StartFriendsUpdate();
    }

    void IRelayLobbyCallbacks.OnLobbyLeft() => CancelInvoke(nameof(UpdateList));

    void IRelayMatchmakingCallbacks.OnRoomJoined() => CancelInvoke(nameof(UpdateList));

    void IRelayConnectionCallbacks.OnDisconnected(RelayDisconnectCause cause) => CancelInvoke(nameof(UpdateList));
}
