using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Mobile;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.GameUI;

/// <summary>
/// The match's text chat: the "ChatPanel" with an all tab and a team tab, a message list and a player list per tab,
/// and an input line. Lines travel as <see cref="ChatMessage"/>: reliably, team lines to the sender's team only, and
/// every client shows the sender the server stamped, never a name from the payload. The profanity filter runs on
/// sending and again on receipt, so a client that skips it still shows nothing listed. Message rows are pooled, at
/// most <see cref="MaxRows"/> per list.
/// </summary>
public class GameUIChat : vx_RoomChatBase, IMobileChat
{
    public const int MaxRows = 100;

    /// <summary>Seconds of real time between two sends.</summary>
    public const float SendInterval = 0.5f;

    public const string Panel = "InteractiveCanvas/ChatPanel";
    public const string Window = Panel + "/ChatWindow";
    public const string CloseButton = Window + "/Header/CloseButton";
    public const string AllTab = Window + "/Header/AllTab";
    public const string TeammatesTab = Window + "/Header/TeammatesTab";
    public const string AllMessages = Window + "/Body/Messages/AllMessages";
    public const string TeammateMessages = Window + "/Body/Messages/TeammateMessages";
    public const string AllPlayers = Window + "/Body/Players/AllPlayers";
    public const string TeammatePlayers = Window + "/Body/Players/TeammatePlayers";
    public const string SendButton = Window + "/Body/Messages/Composer/SendButton";

    public InputField? input;
    public RectTransform? allContent;
    public RectTransform? teamContent;
    public SceneObject? messageTemplate;
    public ScrollRect? allScroll;
    public ScrollRect? teamScroll;

    private GameUIController? _owner;
    private bool _teamOnly;
    private bool _callbackReady;
    private bool _blocked;
    private float _nextSend;
    private readonly Queue<Transform> _allRows = new();
    private readonly Queue<Transform> _teamRows = new();
    private readonly Action<PropertyTable, RelayEvent> _receive;
    private Toggle[] _tabs = [];

    public GameUIChat() => _receive = Receive;

    /// <summary>The team tab is selected: lines go to team mates.</summary>
    public bool TeamOnly => _teamOnly;

    /// <summary>The shown lines of the all list, oldest first (for tests and the window's checks).</summary>
    public IEnumerable<string> AllLines => Lines(_allRows);

    /// <summary>The shown lines of the team list, oldest first.</summary>
    public IEnumerable<string> TeamLines => Lines(_teamRows);

    protected override void OnCreate()
    {
        base.OnCreate();
        _owner = GetComponent<GameUIController>();
        if (_owner == null)
            return;
        GameUIView view = _owner.View;
        view.Click(CloseButton, _owner.Resume);
        _tabs = [view.Get<Toggle>(AllTab), view.Get<Toggle>(TeammatesTab)];
        view.Toggle(AllTab, on =>
        {
            if (on)
                Select(false);
        });
        view.Toggle(TeammatesTab, on =>
        {
            if (on)
                Select(true);
        });
        view.Click(SendButton, Send);
        if (input != null)
        {
            input.CharacterLimit = ChatMessage.MaxLength;
            input.RichText = false;
            input.OnSubmit.AddListener(_ => Send());
        }
    }

    protected internal override void OnUpdate()
    {
        // The chat keys open the panel on the desktop, where the on-screen chat button is under the look pad.
        if (_owner is { CurrentPanel: null, IsFinished: false } owner && CanUseTheChat && IsChatAvailable)
        {
            bool all = vx_GameInput.GeneralChat(GameInputType.Down);
            if (all || vx_GameInput.TeamChat(GameInputType.Down))
            {
                owner.OpenPanel(GameUIController.ChatPanel);
                Select(!all);
            }
        }
        if (_callbackReady || !vx_RelayNetwork.InRoom || vx_RelayNetwork.Instance is not { } network)
            return;
        network.AddCallback(PropertiesKeys.ChatEvent, _receive);
        _callbackReady = true;
    }

    protected override void OnDestroyed()
    {
        if (_callbackReady && vx_RelayNetwork.Instance is { } network)
            network.RemoveCallback(_receive);
        _callbackReady = false;
        CloseInput();
        base.OnDestroyed();
    }

    public override void SetChat(string text) => TrySend(text);

    /// <summary>A white line in the all list of this client only; nothing for a blank text.</summary>
    public override void SetChatLocally(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || allContent == null)
            return;
        Add(allContent, _allRows, text, Color.White);
        ScrollToBottom();
    }

    public override void OnSubmit()
    {
        if (_owner == null)
            return;
        if (_owner.CurrentPanel == GameUIController.ChatPanel)
            Send();
        else
            _owner.OpenPanel(GameUIController.ChatPanel);
    }

    /// <summary>The touch layer's chat button.</summary>
    public void SubmitChat() => OnSubmit();

    public override void SetActiveUI(bool active)
    {
        if (_owner == null)
            return;
        if (active)
            _owner.OpenPanel(GameUIController.ChatPanel);
        else if (_owner.CurrentPanel == GameUIController.ChatPanel)
            _owner.Resume();
    }

    public override void BlockChat(bool block)
    {
        _blocked = block;
        if (input != null)
            input.Interactable = !block;
    }

    /// <summary>The panel opens: the all tab, the typing flag set, the input line usable unless _blocked.</summary>
    public void Open()
    {
        Select(false);
        vx_GameData.isChatting = true;
        if (input != null)
        {
            input.Interactable = !_blocked;
            if (!_blocked)
                input.ActivateInputField();
        }
    }

    /// <summary>Ends typing: the flag is cleared and the input line stops editing.</summary>
    public void CloseInput()
    {
        vx_GameData.isChatting = false;
        if (input.IsAlive())
            input!.DeactivateInputField();
    }

    public void Select(bool team)
    {
        _teamOnly = team;
        if (_owner == null)
            return;
        GameUIView.Exclusive(_tabs, team ? 1 : 0);
        GameUIView view = _owner.View;
        view.Visible(AllMessages, !team);
        view.Visible(AllPlayers, !team);
        view.Visible(TeammateMessages, team);
        view.Visible(TeammatePlayers, team);
        _owner.Roster?.Refresh();
    }

    /// <summary>Sends the input line; it is emptied only when the line went out.</summary>
    public void Send()
    {
        if (input != null && TrySend(input.Text))
            input.Text = string.Empty;
    }

    /// <summary>
    /// Sends a line to the selected tab's readers. Refused (false, nothing sent) outside a room, while _blocked or
    /// disabled, sooner than <see cref="SendInterval"/> after the last send, on the team tab without a team, and for a
    /// blank text. The sender's own line shows when the room hands it back.
    /// </summary>
    public bool TrySend(string? text)
    {
        if (!vx_RelayNetwork.InRoom || vx_RelayNetwork.Instance is not { } network || _blocked || !CanUseTheChat || !IsChatAvailable)
            return false;
        if (Time.UnscaledTime < _nextSend)
            return false;
        if (_teamOnly && (_owner?.LocalTeam ?? Team.None) == Team.None)
            return false;
        string trimmed = text?.Trim() ?? string.Empty;
        if (trimmed.Length == 0 || vx_RelayNetwork.LocalPlayer is not { } local)
            return false;
        string line = ChatMessage.Filtered(ChatMessage.Cut(trimmed));
        var target = _teamOnly ? vx_RoomChat.MessageTarget.Team : vx_RoomChat.MessageTarget.All;
        if (!ChatMessage.Send(network, local, target, line))
            return false;
        _nextSend = Time.UnscaledTime + SendInterval;
        return true;
    }

    /// <summary>A received line: checked, filtered and added to the lists.</summary>
    public void Receive(PropertyTable data, RelayEvent e)
    {
        if (!ChatMessage.TryRead(data, e, out ChatMessage message))
            return;
        Team local = _owner?.LocalTeam ?? Team.None;
        Team senderTeam = message.Sender.GetPlayerTeam();
        bool team = message.Target == vx_RoomChat.MessageTarget.Team;
        if (team && (local == Team.None || senderTeam != local))
            return;
        string shown = vx_Hook.ApplyFilters(vx_Hook.PreChatMessage, ChatMessage.Filtered(message.Text)) ?? string.Empty;
        string nick = message.Sender.NickName;
        vx_Hook.DoAction(vx_Hook.OnChatMessage, shown, nick);
        string tag = team ? "Team" : "All";
        string line = "[" + tag + "] " + nick + ": " + shown;
        Color colour = GameUIRoster.TeamColor(senderTeam);
        if (allContent != null)
            Add(allContent, _allRows, line, colour);
        if (senderTeam == local && teamContent != null)
            Add(teamContent, _teamRows, line, colour);
        ScrollToBottom();
    }

    /// <summary>Appends a row: a new one from the template below <see cref="MaxRows"/>, else the oldest reused.</summary>
    private void Add(RectTransform content, Queue<Transform> queue, string value, Color colour)
    {
        if (messageTemplate == null)
            return;
        Transform row = queue.Count < MaxRows
            ? SceneObject.Instantiate(messageTemplate, content.Transform).Transform
            : queue.Dequeue();
        row.SetAsLastSibling();
        row.SceneObject.SetActive(true);
        if (row.SceneObject.GetComponentInChildren<Text>(true) is { } text)
        {
            text.SupportRichText = false;
            text.Value = value;
            text.Color = colour;
        }
        queue.Enqueue(row);
    }

    private void ScrollToBottom()
    {
        Canvas.ForceUpdateCanvases();
        if (allScroll != null)
            allScroll.VerticalNormalizedPosition = 0f;
        if (teamScroll != null)
            teamScroll.VerticalNormalizedPosition = 0f;
    }

    private static IEnumerable<string> Lines(Queue<Transform> rows)
    {
        foreach (Transform row in rows)
        {
            if (row.SceneObject.GetComponentInChildren<Text>(true) is { } text)
                yield return text.Value;
        }
    }
}
