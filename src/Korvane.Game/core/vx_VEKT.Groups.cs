using System.Reflection;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

public static partial class vx_VEKT
{
    public static class Network
    {
        /// <summary>Raises the event to every player of the room through the network facade.</summary>
        public static void SendNetworkCall(byte code, PropertyTable data) => vx_RelayNetwork.SendNetworkEvent(code, data);
    }

    public static class Coins
    {
        /// <summary>The game data's currency at that index; none outside the list.</summary>
        public static VEKTCoin? GetCoinData(int coinID) => VEKTCoin.FromId(coinID);

        /// <summary>The index of the first currency with the same name; -1 when none.</summary>
        public static int GetIndexOfCoin(VEKTCoin coin) => VEKTCoin.GetIndexOfCoin(coin);

        public static List<VEKTCoin> GetAllCoins() => vx_GameData.Instance?.gameCoins ?? new List<VEKTCoin>();
    }

    public static class Utility
    {
        public static bool IsLocalPlayer(RelayPlayer player) => player.ActorNumber == LocalPlayer.ActorNumber;

        public static bool IsLocalPlayer(int viewID) => viewID == LocalPlayer.ViewID;
    }

    public static class GameData
    {
        private sealed class Collectors
        {
            public readonly List<Func<List<VEKTGameItem>?>> Registered = [CollectDefaultItems];
        }

        private static readonly EngineLocal<Collectors> Items = new(() => new Collectors());

        public static bool UsingWaitingRoom =>
            vx_GameData.CoreSettings.lobbyJoinMethod == vx_GameCoreSettings.LobbyJoinMethod.WaitingRoom;

        /// <summary>The first map whose scene name or shown name is <paramref name="mapName"/>; none otherwise.</summary>
        public static MapInfo? GetMapInfo(string mapName) =>
            vx_GameData.Instance?.AllScenes.Find(m => m.RealSceneName == mapName || m.ShowName == mapName);

        /// <summary>Adds a game-item collector; the built-in one (<see cref="CollectDefaultItems"/>) is always there.</summary>
        public static void RegisterGameItemCollector(Func<List<VEKTGameItem>?> collector)
        {
            if (!Items.Value.Registered.Contains(collector))
                Items.Value.Registered.Add(collector);
        }

        /// <summary>Stores the identity (type name, function name) of every registered collector in the global
        /// references.</summary>
        public static void CacheGameItemCollectors()
        {
            if (vx_GlobalReferences.I is not { } references)
                return;
            references.gameItemCollectors.Clear();
            foreach (Func<List<VEKTGameItem>?> collector in Items.Value.Registered)
            {
                MethodInfo method = collector.Method;
                references.gameItemCollectors.Add(new vx_GlobalReferences.MethodInfoCache
                {
                    typeName = method.DeclaringType?.FullName ?? string.Empty,
                    methodName = method.Name,
                });
            }
        }

        /// <summary>The items of the cached collectors in cache order, skipping those that are gone or return
        /// nothing; with <paramref name="forceUpdated"/> or an empty cache, of every registered collector.</summary>
        public static List<VEKTGameItem> GetAllGameItems(bool forceUpdated)
        {
            var items = new List<VEKTGameItem>();
            List<Func<List<VEKTGameItem>?>> registered = Items.Value.Registered;
            List<vx_GlobalReferences.MethodInfoCache>? cache = vx_GlobalReferences.I?.gameItemCollectors;
            if (forceUpdated || cache == null || cache.Count == 0)
            {
                foreach (Func<List<VEKTGameItem>?> collector in registered)
                    items.AddRange(collector() ?? []);
                return items;
            }
            foreach (vx_GlobalReferences.MethodInfoCache entry in cache)
            {
                Func<List<VEKTGameItem>?>? collector = registered.Find(c =>
                    c.Method.Name == entry.methodName && (c.Method.DeclaringType?.FullName ?? string.Empty) == entry.typeName);
                if (collector?.Invoke() is { } found)
                    items.AddRange(found);
            }
            return items;
        }

        /// <summary>One item per weapon-table row, in table order.</summary>
        public static List<VEKTGameItem> CollectDefaultItems()
        {
            List<vx_GunInfo> weapons = vx_GameData.Instance?.AllWeapons ?? new List<vx_GunInfo>();
            var items = new List<VEKTGameItem>(weapons.Count);
            for (int i = 0; i < weapons.Count; i++)
            {
                items.Add(new VEKTGameItem
                {
                    Name = weapons[i].Name,
                    ItemID = i,
                    Icon = weapons[i].GunIcon,
                    Unlockability = weapons[i].Unlockability,
                });
            }
            return items;
        }
    }

    public static class RoomGameMode
    {
        /// <summary>The room's mode from its "rGm" property.</summary>
        public static GameMode CurrentGameModeID => vx_RelayNetwork.CurrentRoom.GetGameMode();

        public static GameModeSettings? CurrentGameModeData => vx_GameData.Instance?.GetGameModeInfo(CurrentGameModeID);

        public static bool IsOneTeamMode => CurrentGameModeID.IsOneTeamMode();

        /// <summary>The match manager's game-mode logic; a warning and none outside a map scene.</summary>
        public static vx_GameModeBase? CurrentGameModeLogic
        {
            get
            {
                if (vx_GameManager.Instance is { } manager)
                    return manager.GameModeLogic;
                Log.Warning("The current scene is not a map scene or is not properly setup, can't get the current game mode logic");
                return null;
            }
        }

        /// <summary>Gives the points to the active mode when it is <paramref name="mode"/>; team None means the local
        /// player's team.</summary>
        public static void SetPointToGameMode(int points, GameMode mode, Team team)
        {
            if (mode != CurrentGameModeID)
                return;
            if (team == Team.None)
                team = vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
            CurrentGameModeLogic?.OnLocalPoint(points, team);
        }

        /// <summary>Adds to the team's score in the room; nothing for None.</summary>
        public static void SetPointToTeam(int points, Team team)
        {
            if (team != Team.None)
                vx_RelayNetwork.CurrentRoom.SetTeamScore(team, points);
        }

        public static void SetPointToTeam(Team team) => SetPointToTeam(1, team);
    }

    public static class Weapon
    {
        /// <summary>The weapon-table row; none for a negative id.</summary>
        public static vx_GunInfo? GetWeaponInfo(int gunId) => gunId < 0 ? null : vx_GameData.Instance?.GetWeapon(gunId);
    }

    public static class TagsAndLayer
    {
        /// <summary>A player, remote player, bot or hit-box collider, by its tag.</summary>
        public static bool IsPlayerCollider(Collider collider) =>
            collider.Tag is LOCAL_PLAYER_TAG or REMOTE_PLAYER_TAG or AI_TAG or HITBOX_TAG;
    }
}
