using Korvane.Platform;
using Korvane.Services;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "Lobby": the framework's own lobby on the program's room server, with its waiting room in use while the scene is
/// open. "WaitingRoom": the same lobby, which makes a room of the room maker's first choices as soon as it is in the
/// lobby, so the waiting room shows. Every way back leads to the start scene.
/// </summary>
public static class LobbyScene
{
    public const string SceneName = "Lobby";
    public const string WaitingRoomScene = "WaitingRoom";

    internal static void Build(Scene scene) => Build(createRoom: false);

    internal static void BuildWaitingRoom(Scene scene) => Build(createRoom: true);

    private static void Build(bool createRoom)
    {
        // Made first, so the runtime host and the join method are in place before the lobby starts.
        var host = new SceneObject("Lobby Host").AddComponent<Host>();
        host.CreateRoom = createRoom;
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = LobbyScreen.Backdrop;
        host.Parts = LobbyScreen.Build(Back);
        vx_UtilityHelper.LockCursor(false);
    }

    private static void Back()
    {
        if (vx_RelayNetwork.InRoom)
            vx_RelayNetwork.LeaveRoom(false);
        GameSceneLoader.Open(Engine.Current.Scenes, KorvaneStartup.StartScene);
    }

    /// <summary>Connects through the runtime host and sends joined rooms through the waiting room while the scene lives
    /// (the game's own menu joins maps directly), restoring the join method after.</summary>
    private sealed class Host : Component
    {
        private vx_GameCoreSettings.LobbyJoinMethod _before;
        private bool _created;

        public bool CreateRoom { get; set; }

        public LobbyScreen.Parts? Parts { get; set; }

        protected override void OnCreated()
        {
            _before = vx_GameData.CoreSettings.lobbyJoinMethod;
            vx_GameData.CoreSettings.lobbyJoinMethod = vx_GameCoreSettings.LobbyJoinMethod.WaitingRoom;
            var config = Engine.Resources.Load<MainMenuConfiguration>(MainMenuConfiguration.ResourceName) ?? MainMenuConfiguration.Shipped();
            try
            {
                KorvaneRuntime.Ensure(config, null, connectOnStart: true);
            }
            catch (KorvaneRuntimeException e)
            {
                Log.Error(e, LogCategory.Network, "The lobby has no runtime host; it connects with the client's own settings.");
            }
        }

        protected override void OnFrame()
        {
            if (!CreateRoom || _created || Parts is not { } parts || !vx_RelayNetwork.InLobby)
                return;
            _created = true;
            parts.Lobby.CreateRoom(parts.Creator.BuildRoomInfo());
        }

        protected override void OnDestroyed() => vx_GameData.CoreSettings.lobbyJoinMethod = _before;
    }
}
