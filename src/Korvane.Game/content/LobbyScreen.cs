/*
 * Builds the lobby's whole interface from code and hands back the pieces that other code drives.
 * Build makes one canvas, then each window method adds its panels, puts components on them and
 * passes those components' own methods as click handlers, so this class holds layout and wiring
 * while the behaviour lives in the components. The lobby object stays inactive until its handlers,
 * room list and password window are attached, and is switched on last. Rows for rooms, friends and
 * players are not made up front: the lists are given factory methods that build one row under a
 * given parent. The small helpers at the end fix the common look, and no state is kept between
 * calls.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// The framework lobby's screens, built in code: the player-name window, the main window (the player, the room list,
/// the ways to make, find and leave), the room maker, the password window, the kick and ping notices, the question
/// window, the waiting room with its player list and loading panel, and the black screen over everything.
/// </summary>
public static class LobbyScreen
{
    /// <summary>
    /// LobbyScene gives the same colour to its camera, so the scene behind the canvas matches the
    /// full-screen image that Build puts at the back.
    /// </summary>
    public static readonly Color Backdrop = new(0.08f, 0.1f, 0.13f);
    public static readonly Color Box = new(0.14f, 0.16f, 0.2f, 0.96f);
    public static readonly Color RowColor = new(0.2f, 0.23f, 0.28f, 1f);
    /// <summary>
    /// Marks the main action of a window. Button also compares its face with this value to choose
    /// black text over white, so a change here should stay light enough for black lettering.
    /// </summary>
    public static readonly Color Accent = Color.FromHex("#E0A33B");
    public static readonly Color Muted = new(0.62f, 0.65f, 0.7f, 1f);
    public static readonly Color ReadyColor = Color.FromHex("#7BE07B");

    public const string BackLabel = "BACK";

    /// <summary>The room list's columns: name, left edge and width in a row.</summary>
    private static readonly (string Name, float Left, float Width)[] Columns =
        [("Room", 10f, 200f), ("Map", 260f, 130f), ("Mode", 395f, 80f), ("Players", 480f, 80f), ("Goal", 565f, 100f), ("Ping", 670f, 80f)];

    /// <summary>What the screens are driven through.</summary>
    public sealed record Parts(vx_Lobby Lobby, vx_LobbyUI UI, vx_LobbyRoomList RoomList, vx_LobbyRoomPasswordWindow Password,
        vx_LobbyRoomCreator Creator, vx_WaitingRoom WaitingRoom, vx_WaitingRoomUI WaitingUI, InputField NameInput, Text PlayerText,
        Text StatisticsText, vx_FriendList Friends, vx_FriendListUI FriendsUI, vx_AddFriend AddFriend, vx_LobbyChat Chat,
        vx_ServerRegionDropdown Region, vx_RelayNetworkStats Traffic);

    /// <summary>Builds the lobby into the current scene; <paramref name="back"/> is where its ways back lead.</summary>
    public static Parts Build(Action back)
    {
        ArgumentNullException.ThrowIfNull(back);
        // An event system already in the scene is reused. One is made only when none is found, so
        // that a second does not compete for the same input.
        if (EngineObject.FindFirst<EventSystem>() is null)
            UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas("Lobby", MatchInterface.ReferenceResolution, sortingOrder: 20);
        Transform root = canvas.Transform;
        RectTransform backdrop = UiBuilder.Child(root, "Backdrop").Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;

        // The lobby gets an object of its own, apart from the canvas, and is made inactive before
        // the component is added. The window methods below can then subscribe to its events and
        // take its methods as handlers before it starts to run.
        var lobbyObject = new SceneObject("Framework Lobby");
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<vx_Lobby>();
        // Sits on the canvas object, which stays active, and must exist before the window methods
        // run, because Window registers each panel in its Windows.
        var ui = canvas.SceneObject.AddComponent<vx_LobbyUI>();

        // The windows are made under the same root one after another, so a later one lies over an
        // earlier one. That is why the password window, notices, question window and black screen
        // come after the main screens.
        var nameInput = PlayerNameWindow(root, ui, lobby, back);
        (vx_LobbyRoomList list, Text player, Text statistics, RectTransform main) = MainWindow(root, ui, lobby, back);
        (vx_FriendList friends, vx_FriendListUI friendsUI, vx_AddFriend addFriend) = FriendsPanel(main.Transform);
        // The friends, chat and top row are parented to the main window rather than the root, so
        // they appear and vanish with it.
        vx_LobbyChat chat = ChatPanel(main.Transform);
        (vx_ServerRegionDropdown region, vx_RelayNetworkStats traffic) = TopRow(main.Transform);
        vx_LobbyRoomCreator creator = CreatorWindow(root, ui, lobby);
        vx_LobbyRoomPasswordWindow password = PasswordWindow(root);
        // Each notice is stored under the name constant that vx_LobbyUI defines for it. A new
        // notice needs such a constant as well as an entry here, since the name is the only link
        // between the two.
        foreach ((string name, string text) in (ReadOnlySpan<(string, string)>)[
            (vx_LobbyUI.KickedPopUp, "YOU WERE KICKED FROM THE ROOM."),
            (vx_LobbyUI.PingKickPopUp, "YOU WERE REMOVED FROM THE ROOM: YOUR PING WAS TOO HIGH."),
            (vx_LobbyUI.AfkKickPopUp, "YOU WERE REMOVED FROM THE ROOM FOR INACTIVITY."),
            (vx_LobbyUI.MaxRoomPingPopUp, "YOUR PING IS TOO HIGH FOR THIS ROOM.")])
            ui.PopUps[name] = PopUp(root, name, text);
        (vx_WaitingRoom waiting, vx_WaitingRoomUI waitingUI) = WaitingRoom(root);
        // Comes after the windows and notices so that a question can be put over whichever of them
        // is open.
        ui.confirmationWindow = Confirmation(root);
        // Hangs from the bottom middle of the canvas, outside every window, so a change of window
        // does not take it away. It starts inactive.
        ui.overAllMessage = Label(root, "OverAllMessage", new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(1000f, 28f), 18);
        ui.overAllMessage.Color = Accent;
        ui.overAllMessage.SceneObject.SetActive(false);
        RectTransform fade = UiBuilder.Child(root, "BlackScreen").Stretch();
        var black = fade.SceneObject.AddComponent<Image>();
        black.Color = Color.Black;
        // The image covers the full canvas, so it must not catch the pointer. Both this flag and
        // the group's BlocksRaycasts are turned off; otherwise the invisible screen would swallow
        // clicks meant for the windows below it.
        black.RaycastTarget = false;
        ui.blackScreenFader = fade.SceneObject.AddComponent<vx_CanvasGroupFader>();
        // Starts fully transparent and inactive, so the lobby is visible until a fade is asked
        // for.
        ui.blackScreenFader.SetAlpha(0f);
        ui.blackScreenFader.Group.BlocksRaycasts = false;
        fade.SceneObject.SetActive(false);

        // These two links are set from outside because the list and the password window sit on
        // canvas objects, not on the lobby's own. They have to be in place before the lobby is
        // activated.
        lobby.RoomList = list;
        lobby.PasswordWindow = password;
        // PlayerNameWindow, MainWindow and CreatorWindow leave their panels active, unlike the
        // notices and the password window, which hide themselves as they are built. The call
        // therefore has to wait until those three are registered.
        ui.HideAll();
        // Last step on purpose: from here the lobby can raise its events, and every handler and
        // reference set above is ready for them.
        lobbyObject.SetActive(true);
        return new Parts(lobby, ui, list, password, creator, waiting, waitingUI, nameInput, player, statistics, friends, friendsUI, addFriend, chat,
            region, traffic);
    }

    /// <summary>
    /// Builds the first window's name field and its two ways on. The field is returned so that
    /// Build can expose it in Parts.
    /// </summary>
    private static InputField PlayerNameWindow(Transform root, vx_LobbyUI ui, vx_Lobby lobby, Action back)
    {
        RectTransform window = Window(root, ui, vx_LobbyUI.PlayerNameWindow, new Vector2(560f, 300f));
        Label(window.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(500f, 40f), 30).Value = "PLAYER NAME";
        InputField input = Input(window.Transform, "NameInput", new Vector2(0f, 10f), "Your name", InputField.ContentType.Standard);
        // The friend-name field in FriendsPanel has the same limit of 24, so any name that can be
        // typed here can be typed there too. Change the two together.
        input.CharacterLimit = 24;
        // The lambda reads the field when the button is clicked. Passing the text directly would
        // fix it at the empty value it has while the window is being built.
        Button(window.Transform, "Continue", "CONTINUE", new Vector2(0.5f, 0f), new Vector2(-100f, 50f), () => lobby.SetPlayerName(input.Text), Accent);
        Button(window.Transform, "Back", BackLabel, new Vector2(0.5f, 0f), new Vector2(100f, 50f), back);
        // The event is raised with the name of the window being shown. Only this window's name
        // refills the field, so moving between other windows leaves what was typed alone.
        lobby.onMenuWindowChange += name =>
        {
            if (name == vx_LobbyUI.PlayerNameWindow)
                input.Text = lobby.EnteredName;
        };
        return input;
    }

    /// <summary>
    /// Builds the room list on the left and the action column on the right. The window itself is
    /// among the results because Build still has to hang the friends, chat and top row inside it.
    /// </summary>
    private static (vx_LobbyRoomList, Text, Text, RectTransform) MainWindow(Transform root, vx_LobbyUI ui, vx_Lobby lobby, Action back)
    {
        RectTransform window = Window(root, ui, vx_LobbyUI.MainWindow, new Vector2(1200f, 640f));
        Text title = Label(window.Transform, "Title", new Vector2(0f, 1f), new Vector2(30f, -20f), new Vector2(300f, 40f), 30);
        title.Value = "ROOMS";
        title.Alignment = TextAnchor.MiddleLeft;
        Text player = Label(window.Transform, "Player", new Vector2(1f, 1f), new Vector2(-230f, -25f), new Vector2(360f, 30f), 18);
        player.Alignment = TextAnchor.MiddleRight;
        // Player names are shown as typed: with rich text on, tags inside a name would restyle the
        // line instead of appearing as characters.
        player.SupportRichText = false;
        Button(window.Transform, "SignOut", "SIGN OUT", new Vector2(1f, 1f), new Vector2(-30f, -20f), lobby.SignOut);
        // The nickname is read each time the menu is shown, not once at build time, so a name set
        // in the first window or changed later is picked up.
        lobby.onShowMenu += () => player.Value = "PLAYING AS " + vx_RelayNetwork.NickName;

        // The box starts 80 below the window's top and is 330 high, so it ends at 410. ChatPanel
        // starts at 420, so growing this box means moving the chat as well.
        RectTransform listBox = UiBuilder.Child(window.Transform, "RoomList").Place(new Vector2(0f, 1f), new Vector2(30f, -80f), new Vector2(860f, 330f));
        listBox.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.15f, 1f);
        // Starts 10 from the left and is 840 wide, the same span as the rows area (860 less 10 on
        // each side). That shared span is what makes the header captions stand over the row cells,
        // as both take their offsets from Columns.
        RectTransform header = UiBuilder.Child(listBox.Transform, "Header").Place(new Vector2(0f, 1f), new Vector2(10f, -8f), new Vector2(840f, 30f));
        foreach ((string name, float left, float width) in Columns)
        {
            Text column = Cell(header, name, left, width);
            column.Value = name.ToUpperInvariant();
            column.Color = Muted;
        }
        // The inset of 44 keeps the rows clear of the header, which ends at 8 + 30 = 38.
        RectTransform rows = UiBuilder.Child(listBox.Transform, "Rows").Stretch(10f, 10f, 10f, 44f);
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlWidth = true;
        // The layout stretches rows to its width but leaves their height alone, so each row must
        // set its own. At 40 a row plus 6 between them, six rows take 6 * 40 + 5 * 6 = 270 of the
        // 276 available (330 - 44 - 10).
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var list = listBox.SceneObject.AddComponent<vx_LobbyRoomList>();
        list.RoomsPanel = rows.Transform;
        // Only the method is handed over. The list calls it when it needs a row, so no room rows
        // exist after Build.
        list.RowFactory = RoomRow;
        list.EmptyText = Label(listBox.Transform, "Empty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780f, 40f), 18);
        list.EmptyText.Color = Muted;

        Vector2 side = new(1f, 1f);
        // Opens the room maker by its registered name, so CreatorWindow has to register under the
        // same constant.
        Button(window.Transform, "CreateRoom", "CREATE ROOM", side, new Vector2(-30f, -95f), () => ui.ChangeWindow(vx_LobbyUI.CreateRoomWindow), Accent, 260f);
        Button(window.Transform, "QuickMatch", "QUICK MATCH", side, new Vector2(-30f, -151f), lobby.AutoMatch, null, 260f);
        // Uses the caller's action and so leaves the lobby altogether, unlike the room maker's
        // button of the same label, which returns to this window.
        Button(window.Transform, "Back", BackLabel, new Vector2(1f, 0f), new Vector2(-30f, 30f), back, null, 260f);
        Text statistics = Label(window.Transform, "Statistics", side, new Vector2(-30f, -205f), new Vector2(260f, 110f), 15);
        statistics.Alignment = TextAnchor.UpperLeft;
        statistics.Color = Muted;
        // The statistics component sits on the very object whose text it is given to fill.
        var stats = statistics.SceneObject.AddComponent<vx_RelayStatistics>();
        stats.AllRoomText = statistics;
        return (list, player, statistics, window);
    }

    /// <summary>The main window's top row beside its title: the region choice and the traffic overlay's switch (the
    /// overlay, when on, covers the chat's lines).</summary>
    private static (vx_ServerRegionDropdown, vx_RelayNetworkStats) TopRow(Transform window)
    {
        RectTransform rect = UiBuilder.Child(window, "Region").Place(new Vector2(0f, 1f), new Vector2(170f, -22f), new Vector2(240f, 36f));
        rect.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.33f, 0.4f, 1f);
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Label(rect.Transform, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 30f), 16);
        dropdown.ItemFontSize = 16;
        dropdown.ItemHeight = 34f;
        var region = rect.SceneObject.AddComponent<vx_ServerRegionDropdown>();
        region.dropdown = dropdown;

        // The overlay lives on a scene object of its own rather than under the window, so it does
        // not depend on the main window being open. It starts switched off and the button below
        // flips it.
        var traffic = new SceneObject("Traffic Overlay").AddComponent<vx_RelayNetworkStats>();
        traffic.Shown = false;
        Button(window, "Traffic", "TRAFFIC", new Vector2(0f, 1f), new Vector2(420f, -22f), traffic.Toggle, null, 120f, 36f);
        return (region, traffic);
    }

    /// <summary>The lobby chat under the room list: the last lines, the channel and the line being typed.</summary>
    private static vx_LobbyChat ChatPanel(Transform window)
    {
        // Takes the space left under the room list: from 420 down to 420 + 190 = 610, which leaves
        // 30 of the window's 640.
        RectTransform panel = UiBuilder.Child(window, "LobbyChat").Place(new Vector2(0f, 1f), new Vector2(30f, -420f), new Vector2(860f, 190f));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.15f, 1f);
        var chat = panel.SceneObject.AddComponent<vx_LobbyChat>();
        chat.linesText = Label(panel.Transform, "Lines", new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(836f, 128f), 14);
        // Text is held to the bottom edge, so a few lines sit just above the input field and
        // further ones push upwards.
        chat.linesText.Alignment = TextAnchor.LowerLeft;
        chat.linesText.SupportRichText = false;
        chat.channelText = Label(panel.Transform, "Channel", new Vector2(0f, 0f), new Vector2(12f, 10f), new Vector2(110f, 34f), 15);
        chat.channelText.Alignment = TextAnchor.MiddleLeft;
        chat.channelText.Color = Accent;
        chat.channelText.SupportRichText = false;
        // Gives the label a value from the start, using the chat's own default so the two cannot
        // differ before a channel is chosen.
        chat.channelText.Value = "#" + vx_LobbyChat.DefaultChannel;
        RectTransform field = UiBuilder.Child(panel.Transform, "Input").Place(new Vector2(0f, 0f), new Vector2(126f, 10f), new Vector2(614f, 34f));
        chat.input = InputIn(field, "Say something, or \\help", InputField.ContentType.Standard, 15);
        // The limit comes from the chat component, so the field never accepts a longer line than
        // the chat's own maximum.
        chat.input.CharacterLimit = vx_LobbyChat.MaxLineLength;
        // The event passes the submitted text, which is dropped because Submit takes no argument.
        // The Send button calls the same method, so both ways of sending behave alike.
        chat.input.OnSubmit.AddListener(_ => chat.Submit());
        Button(panel.Transform, "Send", "SEND", new Vector2(1f, 0f), new Vector2(-12f, 10f), chat.Submit, Accent, 96f, 34f);
        return chat;
    }

    /// <summary>The friend list in the main window's right column, between the statistics and the way back.</summary>
    private static (vx_FriendList, vx_FriendListUI, vx_AddFriend) FriendsPanel(Transform window)
    {
        // Spans 325 to 565 from the window's top. The statistics above end at 205 + 110 = 315, and
        // the back button begins at 640 - 30 - 40 = 570, so there are only a few units to spare.
        RectTransform panel = UiBuilder.Child(window, "Friends").Place(new Vector2(1f, 1f), new Vector2(-30f, -325f), new Vector2(260f, 240f));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.15f, 1f);
        var friends = panel.SceneObject.AddComponent<vx_FriendList>();
        var ui = panel.SceneObject.AddComponent<vx_FriendListUI>();
        // Has to equal the panel height given above, or unfolding would restore a different size.
        // The folded height of 30 just holds the title line, which ends at 2 + 26 = 28.
        ui.ExpandedHeight = 240f;
        ui.FoldedHeight = 30f;
        friends.FriendUI = ui;
        Text title = Label(panel.Transform, "Title", new Vector2(0f, 1f), new Vector2(8f, -2f), new Vector2(120f, 26f), 16);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Value = "FRIENDS";
        ui.CountText = Label(panel.Transform, "Count", new Vector2(1f, 1f), new Vector2(-40f, -2f), new Vector2(80f, 26f), 15);
        ui.CountText.Alignment = TextAnchor.MiddleRight;
        ui.CountText.Color = Muted;
        Button fold = Button(panel.Transform, "Fold", "-", new Vector2(1f, 1f), new Vector2(-4f, -3f), ui.ToggleExpand, null, 28f, 24f);
        // Relies on Button naming its text child "Label". If that name changes, Find yields
        // nothing and this line fails while the lobby is being built; CreatorWindow and
        // WaitingRoom look the child up in the same way.
        ui.ArrowText = fold.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();

        RectTransform addRow = UiBuilder.Child(panel.Transform, "AddRow").Place(new Vector2(0f, 1f), new Vector2(0f, -32f), new Vector2(260f, 34f));
        var add = addRow.SceneObject.AddComponent<vx_AddFriend>();
        add.friendList = friends;
        RectTransform field = UiBuilder.Child(addRow.Transform, "Name").Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(172f, 30f));
        add.nameInput = InputIn(field, "Friend's name", InputField.ContentType.Standard, 15);
        add.nameInput.CharacterLimit = 24;
        Button(addRow.Transform, "Add", "ADD", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), add.Add, Accent, 70f, 30f);

        // Begins under the add row, which ends at 32 + 34 = 66, and ends at 210, above the log
        // line. Three friend rows fit: 3 * 44 + 2 * 2 = 136 of 140.
        RectTransform rows = UiBuilder.Child(panel.Transform, "Rows").Place(new Vector2(0f, 1f), new Vector2(6f, -70f), new Vector2(248f, 140f));
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        ui.RowsPanel = rows.Transform;
        // A lambda rather than a plain method reference, because each row also needs the friend
        // list it belongs to.
        ui.RowFactory = parent => FriendRow(parent, friends);
        Text empty = Label(panel.Transform, "Empty", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(240f, 24f), 14);
        empty.Value = vx_FriendListUI.EmptyText;
        empty.Color = Muted;
        ui.EmptyRow = empty.SceneObject;
        Text log = Label(panel.Transform, "Log", new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(248f, 22f), 13);
        log.Color = Accent;
        log.SceneObject.SetActive(false);
        // The list's view and the add row share one text, so a message from either replaces the
        // other's.
        ui.LogText = log;
        add.logText = log;
        // The parts that belong to the unfolded state. The title, count and fold button are left
        // out because they must stay in reach when the panel is folded.
        ui.ExpandObjects = [addRow.SceneObject, rows.SceneObject];
        return (friends, ui, add);
    }

    /// <summary>
    /// Builds one empty friend row under the list's layout; the texts are left for vx_FriendInfo to
    /// fill.
    /// </summary>
    private static vx_FriendInfo FriendRow(Transform panel, vx_FriendListBase list)
    {
        RectTransform rect = UiBuilder.Child(panel, "Friend");
        // The zero width is harmless, since the layout group sets the width of its children. The
        // height is not controlled by the layout and has to be given here.
        rect.SizeDelta = new Vector2(0f, 44f);
        rect.SceneObject.AddComponent<Image>().Color = RowColor;
        var row = rect.SceneObject.AddComponent<vx_FriendInfo>();
        row.List = list;
        row.NameText = Label(rect.Transform, "Name", new Vector2(0f, 1f), new Vector2(6f, -2f), new Vector2(120f, 20f), 14);
        row.NameText.Alignment = TextAnchor.MiddleLeft;
        row.NameText.SupportRichText = false;
        row.StatusText = Label(rect.Transform, "Status", new Vector2(0f, 1f), new Vector2(128f, -2f), new Vector2(62f, 20f), 12);
        row.StatusText.Alignment = TextAnchor.MiddleLeft;
        row.RoomText = Label(rect.Transform, "Room", new Vector2(0f, 0f), new Vector2(6f, 2f), new Vector2(184f, 20f), 12);
        row.RoomText.Alignment = TextAnchor.MiddleLeft;
        row.RoomText.SupportRichText = false;
        row.RoomText.Color = Muted;
        // Kept as an object so that the row can show or hide the whole button. The remove button
        // is not stored, as nothing needs to reach it after its handler is attached.
        row.JoinButton = Button(rect.Transform, "Join", "JOIN", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), row.JoinRoom, Accent, 46f, 28f).SceneObject;
        Button(rect.Transform, "Remove", "X", new Vector2(1f, 0.5f), new Vector2(-2f, 0f), row.Remove, null, 26f, 28f);
        return row;
    }

    /// <summary>
    /// Builds one empty room row. Its cells use the same offsets as the header in MainWindow.
    /// </summary>
    private static vx_RoomListItemUI RoomRow(Transform panel)
    {
        RectTransform rect = UiBuilder.Child(panel, "Room");
        rect.SizeDelta = new Vector2(0f, 40f);
        rect.SceneObject.AddComponent<Image>().Color = RowColor;
        var row = rect.SceneObject.AddComponent<vx_RoomListItemUI>();
        // Columns is read by position here but by name in the header, so reordering its entries
        // would move the captions and leave these cells showing the wrong values.
        row.NameText = Cell(rect, "Name", Columns[0].Left, Columns[0].Width);
        row.MapNameText = Cell(rect, "Map", Columns[1].Left, Columns[1].Width);
        row.GameModeText = Cell(rect, "Mode", Columns[2].Left, Columns[2].Width);
        row.PlayersText = Cell(rect, "Players", Columns[3].Left, Columns[3].Width);
        row.GoalText = Cell(rect, "Goal", Columns[4].Left, Columns[4].Width);
        row.PingText = Cell(rect, "Ping", Columns[5].Left, Columns[5].Width);
        // Fits in the gap between the Room column, which ends at 10 + 200 = 210, and the Map
        // column at 260: the mark covers 216 to 246.
        Text locked = Cell(rect, "Private", 216f, 30f);
        locked.Value = "[P]";
        locked.Color = Accent;
        row.PrivateUI = locked.SceneObject;
        row.JoinButton = Button(rect.Transform, "Join", "JOIN", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), row.Join, Accent, 80f, 32f).SceneObject;
        // Lies over the join button at the right end of the row, so the two only read well when
        // one of them is shown. The row component holds both objects for that.
        Text full = Cell(rect, "Full", 760f, 60f);
        full.Value = "FULL";
        row.FullUI = full.SceneObject;
        return row;
    }

    /// <summary>
    /// Puts the logic (vx_LobbyRoomCreator) and its view on the window object. A click on a value
    /// calls the creator's Next for that option, and the view holds the texts in which the choices
    /// appear.
    /// </summary>
    private static vx_LobbyRoomCreator CreatorWindow(Transform root, vx_LobbyUI ui, vx_Lobby lobby)
    {
        // Wide enough for the preview card beside the choices, which stay where they were.
        RectTransform window = Window(root, ui, vx_LobbyUI.CreateRoomWindow, new Vector2(1160f, 620f));
        Label(window.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(600f, 40f), 28).Value = "CREATE ROOM";
        var creator = window.SceneObject.AddComponent<vx_LobbyRoomCreator>();
        var view = window.SceneObject.AddComponent<vx_LobbyRoomCreatorUI>();
        creator.UI = view;
        creator.Preview = RoomPreview(window);
        // Shared by the calls to Row, each of which uses it and then moves it down by 36. The
        // order of the calls below is therefore the order on screen.
        float y = -84f;
        // Adds a caption and a button that steps the option, then returns the button's text so
        // that the view can write the current choice into it. The button is built with an empty
        // label for that reason.
        Text Row(string label, vx_LobbyRoomCreator.Option option)
        {
            Text name = Label(window.Transform, label, new Vector2(0.5f, 1f), new Vector2(-180f, y), new Vector2(260f, 30f), 18);
            name.Alignment = TextAnchor.MiddleLeft;
            name.Value = label;
            // Each call has its own option parameter, so every handler keeps the option of its
            // row. The shared y is passed by value and does not change for buttons already placed.
            Button button = Button(window.Transform, label + "Value", string.Empty, new Vector2(0.5f, 1f), new Vector2(140f, y), () => creator.Next(option), null, 300f, 32f);
            y -= 36f;
            return button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        }
        view.mapText = Row("MAP", vx_LobbyRoomCreator.Option.Map);
        view.modeText = Row("MODE", vx_LobbyRoomCreator.Option.Mode);
        view.maxPlayersText = Row("MAX PLAYERS", vx_LobbyRoomCreator.Option.MaxPlayers);
        view.goalText = Row("GOAL", vx_LobbyRoomCreator.Option.Goal);
        view.timeText = Row("TIME LIMIT", vx_LobbyRoomCreator.Option.Time);
        view.maxPingText = Row("MAX PING", vx_LobbyRoomCreator.Option.MaxPing);
        view.botsText = Row("BOTS", vx_LobbyRoomCreator.Option.Bots);
        view.friendlyFireText = Row("FRIENDLY FIRE", vx_LobbyRoomCreator.Option.FriendlyFire);
        view.autoTeamText = Row("TEAMS", vx_LobbyRoomCreator.Option.AutoTeam);
        view.roundsText = Row("ROUNDS", vx_LobbyRoomCreator.Option.Rounds);
        // The eleventh row sits at -84 - 10 * 36 = -444. The inputs below are centred at 310 + 190
        // = 500 from the top and start at 480, so another row would run into them unless the
        // window or the inputs are moved.
        view.weaponText = Row("WEAPONS", vx_LobbyRoomCreator.Option.Weapon);
        view.roomNameInput = Input(window.Transform, "RoomName", new Vector2(-200f, -190f), "Room name", InputField.ContentType.Standard, 360f);
        view.roomNameInput.CharacterLimit = 32;
        // The password content type hides what is typed. The field may be left empty, as its hint
        // says.
        view.passwordInput = Input(window.Transform, "Password", new Vector2(200f, -190f), "Password (optional)", InputField.ContentType.Password, 360f);
        view.passwordInput.CharacterLimit = 32;
        Button(window.Transform, "Create", "CREATE", new Vector2(0.5f, 0f), new Vector2(-110f, 44f), creator.Create, Accent);
        // Goes back inside the lobby rather than through the caller's back action, which this
        // method is not given.
        Button(window.Transform, "Back", BackLabel, new Vector2(0.5f, 0f), new Vector2(110f, 44f), lobby.GoToMainMenu);
        return creator;
    }

    /// <summary>
    /// Builds the card that shows the chosen map's picture and name. The creator receives it
    /// through its Preview property.
    /// </summary>
    private static vx_VEKTRoomPreview RoomPreview(RectTransform window)
    {
        // Centred 430 right of the middle and 240 wide, the card covers 310 to 550. The value
        // buttons end at 140 + 150 = 290 and the window's half width is 580, so it fits between
        // them.
        RectTransform card = UiBuilder.Child(window.Transform, "RoomPreview").Place(new Vector2(0.5f, 1f), new Vector2(430f, -84f), new Vector2(240f, 176f));
        card.SceneObject.AddComponent<Image>().Color = new Color(0.17f, 0.19f, 0.23f, 1f);
        var preview = card.SceneObject.AddComponent<vx_VEKTRoomPreview>();
        preview.preview = UiBuilder.Child(card.Transform, "Picture").Stretch(6f, 40f, 6f, 6f).SceneObject.AddComponent<RawImage>();
        // Disabled at first so that no blank picture is drawn before there is one to show.
        preview.preview.Enabled = false;
        preview.mapNameText = Label(card.Transform, "MapName", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(228f, 32f), 20);
        preview.mapNameText.SupportRichText = false;
        return preview;
    }

    /// <summary>
    /// Made with Panel, not Window, so it is not one of the windows that vx_LobbyUI switches
    /// between by name. The lobby reaches it through its PasswordWindow property, and it can lie
    /// over the room list.
    /// </summary>
    private static vx_LobbyRoomPasswordWindow PasswordWindow(Transform root)
    {
        RectTransform window = Panel(root, "PasswordWindow", new Vector2(520f, 280f));
        var password = window.SceneObject.AddComponent<vx_LobbyRoomPasswordWindow>();
        Label(window.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(480f, 36f), 24).Value = "ROOM PASSWORD";
        password.passwordInput = Input(window.Transform, "Password", new Vector2(0f, 20f), "Password", InputField.ContentType.Password);
        password.logText = Label(window.Transform, "Log", new Vector2(0.5f, 0.5f), new Vector2(0f, -36f), new Vector2(480f, 28f), 16);
        password.logText.Color = Accent;
        Button(window.Transform, "Join", "JOIN", new Vector2(0.5f, 0f), new Vector2(-100f, 40f), password.Submit, Accent);
        Button(window.Transform, "Cancel", "CANCEL", new Vector2(0.5f, 0f), new Vector2(100f, 40f), password.Close);
        window.SceneObject.SetActive(false);
        return password;
    }

    /// <summary>
    /// Builds a notice that closes itself: the OK handler captures its own panel and deactivates
    /// it, without telling vx_LobbyUI. It is returned hidden, for Build to file under its name.
    /// </summary>
    private static SceneObject PopUp(Transform root, string name, string text)
    {
        RectTransform window = Panel(root, name, new Vector2(560f, 200f));
        Label(window.Transform, "Text", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 60f), 18).Value = text;
        Button(window.Transform, "Ok", "OK", new Vector2(0.5f, 0f), new Vector2(0f, 40f), () => window.SceneObject.SetActive(false), Accent);
        window.SceneObject.SetActive(false);
        return window.SceneObject;
    }

    private static vx_ConfirmationWindow Confirmation(Transform root)
    {
        // The component sits on this holder, which stays active, while only the content panel
        // below is switched on and off. The holder has no image, so it does not block the pointer
        // while no question is shown.
        RectTransform holder = UiBuilder.Child(root, "Confirmation").Stretch();
        var window = holder.SceneObject.AddComponent<vx_ConfirmationWindow>();
        RectTransform panel = Panel(holder.Transform, "Content", new Vector2(600f, 220f));
        window.content = panel.SceneObject;
        window.descriptionText = Label(panel.Transform, "Text", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(560f, 60f), 18);
        Button(panel.Transform, "Yes", "YES", new Vector2(0.5f, 0f), new Vector2(-100f, 40f), window.Confirm, Accent);
        Button(panel.Transform, "No", "NO", new Vector2(0.5f, 0f), new Vector2(100f, 40f), window.Cancel);
        panel.SceneObject.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the screen shown inside a room. The room logic and the screen are separate components
    /// on separate objects, and both are returned.
    /// </summary>
    private static (vx_WaitingRoom, vx_WaitingRoomUI) WaitingRoom(Transform root)
    {
        RectTransform content = UiBuilder.Child(root, "WaitingRoom").Stretch();
        // Switched off before the screen component is added, so the waiting room does not show
        // while it is being put together.
        content.SceneObject.SetActive(false);
        RectTransform panel = UiBuilder.Child(content.Transform, "StartScreen").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 640f));
        panel.SceneObject.AddComponent<Image>().Color = Box;
        // The logic has an object of its own outside the canvas, because the content object is
        // inactive until the waiting room is shown.
        var holder = new SceneObject("Waiting Room");
        var waiting = holder.AddComponent<vx_WaitingRoom>();
        var screen = content.SceneObject.AddComponent<vx_WaitingRoomUI>();
        screen.Content = content.SceneObject;
        screen.StartScreen = panel.SceneObject;
        Vector2 left = new(0f, 1f);
        screen.RoomNameText = Label(panel.Transform, "RoomName", left, new Vector2(40f, -40f), new Vector2(500f, 40f), 28);
        screen.RoomNameText.SupportRichText = false;
        screen.MapNameText = Label(panel.Transform, "MapName", left, new Vector2(40f, -100f), new Vector2(400f, 30f), 20);
        screen.GameModeText = Label(panel.Transform, "GameMode", left, new Vector2(40f, -140f), new Vector2(400f, 30f), 20);
        screen.TimeText = Label(panel.Transform, "Time", left, new Vector2(40f, -180f), new Vector2(400f, 30f), 20);
        screen.GoalText = Label(panel.Transform, "Goal", left, new Vector2(40f, -220f), new Vector2(400f, 30f), 20);
        screen.BotsText = Label(panel.Transform, "Bots", left, new Vector2(40f, -260f), new Vector2(400f, 30f), 20);
        screen.FriendlyFireText = Label(panel.Transform, "FriendlyFire", left, new Vector2(40f, -300f), new Vector2(400f, 30f), 20);
        screen.PlayerCountText = Label(panel.Transform, "PlayerCount", left, new Vector2(40f, -360f), new Vector2(400f, 30f), 18);
        screen.PlayerCountText.Color = Muted;
        Text required = Label(panel.Transform, "WaitingPlayers", left, new Vector2(40f, -395f), new Vector2(400f, 26f), 16);
        required.Value = "WAITING FOR MORE PLAYERS...";
        required.Color = Accent;
        screen.waitingRequiredPlayersUI = required.SceneObject;
        // Label centres its text, so the left column's lines are aligned in one go here. A line
        // added to the column has to be added to this array too.
        foreach (Text t in new[] { screen.MapNameText, screen.GameModeText, screen.TimeText, screen.GoalText, screen.BotsText, screen.FriendlyFireText, screen.PlayerCountText, required, screen.RoomNameText })
            t.Alignment = TextAnchor.MiddleLeft;

        RectTransform listBox = UiBuilder.Child(panel.Transform, "PlayerListPanel").Place(new Vector2(1f, 0.5f), new Vector2(-30f, 50f), new Vector2(600f, 480f));
        listBox.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.15f, 1f);
        RectTransform rows = UiBuilder.Child(listBox.Transform, "Rows").Stretch(10f, 10f, 10f, 10f);
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var list = listBox.SceneObject.AddComponent<vx_WaitingPlayerList>();
        list.PlayerListPanel = rows.Transform;
        list.RowFactory = PlayerRow;
        // The headers are children of the same layout as the player rows, so they take part in its
        // stacking. Index 0 belongs to Team1 and index 1 to Team2.
        list.PlayerListHeaders[0] = Header(rows.Transform, "Team1Header", Team.Team1);
        list.PlayerListHeaders[1] = Header(rows.Transform, "Team2Header", Team.Team2);
        screen.playerList = list;

        // Start and Ready have the same place and size, so only one of them should be visible at a
        // time. The buttons to their right follow with gaps of 20: 40 + 220 + 20 = 280, then 280 +
        // 200 + 20 = 500.
        screen.readyButtons[0] = Button(panel.Transform, "Start", "START", new Vector2(0f, 0f), new Vector2(40f, 40f), screen.OnStartButton, Accent, 220f, 44f);
        screen.readyButtons[1] = Button(panel.Transform, "Ready", vx_WaitingRoomUI.ReadyLabel, new Vector2(0f, 0f), new Vector2(40f, 40f), screen.OnReadyButton, Accent, 220f, 44f);
        // Kept so that the caption can change after the build; it begins as the screen's own
        // ReadyLabel.
        screen.readyButtonLabel = screen.readyButtons[1]!.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        screen.spectatorButton = Button(panel.Transform, "Spectator", "SPECTATE", new Vector2(0f, 0f), new Vector2(280f, 40f), screen.OnSpectatorButton, null, 200f, 44f).SceneObject;
        Button(panel.Transform, "Leave", "LEAVE", new Vector2(0f, 0f), new Vector2(500f, 40f), screen.OnLeaveButton, null, 180f, 44f);

        // A sibling of the start panel made after it, so it covers the panel when shown. Its image
        // is not fully opaque, which leaves the room dimly visible behind the message.
        RectTransform loading = UiBuilder.Child(content.Transform, "LoadingMap").Stretch();
        loading.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.85f);
        Label(loading.Transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 50f), 30).Value = "LOADING MAP...";
        screen.LoadingMapUI = loading.SceneObject;
        loading.SceneObject.SetActive(false);
        return (waiting, screen);
    }

    /// <summary>
    /// Makes a team's heading line for the player list, with the name and colour taken from the
    /// team itself. It sets its own height because the layout does not.
    /// </summary>
    private static SceneObject Header(Transform rows, string name, Team team)
    {
        RectTransform rect = UiBuilder.Child(rows, name);
        rect.SizeDelta = new Vector2(0f, 30f);
        Text text = Label(rect.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 30f), 18);
        text.Value = team.GetTeamName().ToUpperInvariant();
        text.Color = team.GetTeamColor(1f);
        return rect.SceneObject;
    }

    /// <summary>
    /// Builds one player row. The HOST and READY marks and the kick button are made in every row
    /// and handed over as objects, so the row component can choose which to show.
    /// </summary>
    private static vx_WaitingPlayerUI PlayerRow(Transform panel)
    {
        RectTransform rect = UiBuilder.Child(panel, "Player");
        rect.SizeDelta = new Vector2(0f, 38f);
        rect.SceneObject.AddComponent<Image>().Color = RowColor;
        var row = rect.SceneObject.AddComponent<vx_WaitingPlayerUI>();
        // The strip is as high as the row, 38, and covers 6 to 14 from the left; the name starts
        // at 24. A change of row height has to be made in both places.
        RectTransform colour = UiBuilder.Child(rect.Transform, "TeamColor").Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(8f, 38f));
        row.TeamColorImg = colour.SceneObject.AddComponent<Image>();
        row.NameText = Cell(rect, "Name", 24f, 300f);
        Text master = Cell(rect, "Master", 330f, 90f);
        master.Value = "HOST";
        master.Color = Accent;
        row.MasterClientUI = master.SceneObject;
        Text ready = Cell(rect, "Ready", 420f, 80f);
        ready.Value = "READY";
        ready.Color = ReadyColor;
        row.ReadyUI = ready.SceneObject;
        row.KickButton = Button(rect.Transform, "Kick", "KICK", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), row.Kick, null, 70f, 30f).SceneObject;
        return row;
    }

    /// <summary>
    /// A panel that vx_LobbyUI can switch to by name. The name has to be one of its window
    /// constants, since ChangeWindow is called with those.
    /// </summary>
    private static RectTransform Window(Transform root, vx_LobbyUI ui, string name, Vector2 size)
    {
        RectTransform window = Panel(root, name, size);
        ui.Windows[name] = window.SceneObject;
        return window;
    }

    /// <summary>
    /// A centred box that is left active. Callers that want it hidden at first must deactivate it
    /// themselves, after adding its contents.
    /// </summary>
    private static RectTransform Panel(Transform root, string name, Vector2 size)
    {
        RectTransform rect = UiBuilder.Child(root, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        rect.SceneObject.AddComponent<Image>().Color = Box;
        return rect;
    }

    /// <summary>
    /// The position is an offset from the parent's centre, unlike most labels and buttons, which
    /// hang from an edge or corner.
    /// </summary>
    private static InputField Input(Transform parent, string name, Vector2 at, string hint, InputField.ContentType type, float width = 420f) =>
        InputIn(UiBuilder.Child(parent, name).Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, 40f)), hint, type, 18);

    /// <summary>
    /// Turns a rectangle that the caller has already placed into an input field, which lets the
    /// chat and friends panels choose their own size and anchor.
    /// </summary>
    private static InputField InputIn(RectTransform field, string hint, InputField.ContentType type, int fontSize)
    {
        field.SceneObject.AddComponent<Image>().Color = new Color(0.25f, 0.28f, 0.33f, 1f);
        var input = field.SceneObject.AddComponent<InputField>();
        Text typed = UiBuilder.Child(field.Transform, "Text").Stretch(10f, 0f, 10f, 0f).SceneObject.AddComponent<Text>();
        typed.FontSize = fontSize;
        typed.Alignment = TextAnchor.MiddleLeft;
        // Typed text is shown literally, so tags do not turn into styling while someone is
        // writing.
        typed.SupportRichText = false;
        // Has the same insets, size and alignment as the typed text, so the hint stands exactly
        // where typing will begin.
        Text placeholder = UiBuilder.Child(field.Transform, "Placeholder").Stretch(10f, 0f, 10f, 0f).SceneObject.AddComponent<Text>();
        placeholder.FontSize = fontSize;
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Color = Muted;
        placeholder.Value = hint;
        input.TextComponent = typed;
        input.Placeholder = placeholder;
        input.Type = type;
        return input;
    }

    /// <summary>
    /// The text child is named "Label", and several callers look it up by that name. Passing null
    /// as the face gives the grey default, which callers use when they only want to set the size.
    /// </summary>
    private static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 at, Action onClick, Color? face = null,
        float width = 180f, float height = 40f)
    {
        RectTransform rect = UiBuilder.Child(parent, name).Place(anchor, at, new Vector2(width, height));
        rect.SceneObject.AddComponent<Image>().Color = face ?? new Color(0.3f, 0.33f, 0.4f, 1f);
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Text text = UiBuilder.Child(rect.Transform, "Label").Stretch().SceneObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 17;
        text.Alignment = TextAnchor.MiddleCenter;
        // The text fills the button, so it must let the pointer through to the image and button
        // beneath it.
        text.RaycastTarget = false;
        // A null face is not equal to Accent, so grey buttons get white text.
        text.Color = face == Accent ? Color.Black : Color.White;
        return button;
    }

    /// <summary>
    /// Centres its text by default, and callers change the alignment afterwards where they need to.
    /// It ignores the pointer, so a label never blocks a control under it.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, int fontSize)
    {
        var text = UiBuilder.Child(parent, name).Place(anchor, at, size).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A label held to the row's left edge at mid height, so left is the distance from that edge.
    /// Rich text is off because cells show room and player names.
    /// </summary>
    private static Text Cell(RectTransform row, string name, float left, float width)
    {
        Text text = Label(row.Transform, name, new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(width, 30f), 15);
        text.Alignment = TextAnchor.MiddleLeft;
        text.SupportRichText = false;
        return text;
    }
}
