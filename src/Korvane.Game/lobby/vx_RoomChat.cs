using System.Globalization;
using System.Text;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.InputManager;

/// <summary>
/// The framework's own room chat: the last <see cref="messageBufferLenght"/> lines over the view, which fade out five
/// seconds after the last one, and an input line opened with the general or team chat key and sent with Return. Lines
/// travel as <see cref="ChatMessage"/>, so they reach every chat of the room; the shown sender is the one the server
/// stamped, team lines reach the sender's team only, and the profanity filter runs on receipt as well as on sending.
/// The game's match interface carries a chat of its own; this one runs only in a scene that places it.
/// </summary>
public class vx_RoomChat : vx_RoomChatBase
{
    public enum MessageTarget
    {
        All = 0,
        Team = 1,
    }

    /// <summary>Seconds the lines stay before they fade.</summary>
    public const float ShowTime = 5f;

    public InputField? chatInputField;
    public Text? chatText;
    public MessageTarget messageTarget = MessageTarget.All;
    public int messageBufferLenght = 7;
    public List<string> messages = new();
    public bool isChatInputBlocked;

    private readonly Action<PropertyTable, RelayEvent> _receive;
    private bool _registered;
    private float _alpha;
    private float _targetAlpha;
    private float _fadeSpeed = 1f;

    public vx_RoomChat() => _receive = Receive;

    protected override void OnCreate()
    {
        base.OnCreate();
        vx_GameData.isChatting = false;
        Invoke(nameof(HideChat), ShowTime);
        chatInputField?.SceneObject.SetActive(false);
        SetChatLocally(vx_GameTexts.OpenChatStart);
        Refresh();
        _alpha = _targetAlpha = 1f;
        ApplyAlpha();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (vx_RelayNetwork.Instance is { } network)
        {
            network.AddCallback(PropertiesKeys.ChatEvent, _receive);
            _registered = true;
        }
    }

    protected override void OnDisabled()
    {
        if (_registered && vx_RelayNetwork.Instance is { } network)
            network.RemoveCallback(_receive);
        _registered = false;
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        if (_alpha != _targetAlpha)
        {
            _alpha = MathF.Abs(_targetAlpha - _alpha) <= _fadeSpeed * Time.UnscaledDeltaTime
                ? _targetAlpha
                : _alpha + MathF.Sign(_targetAlpha - _alpha) * _fadeSpeed * Time.UnscaledDeltaTime;
            ApplyAlpha();
        }
        if (!CanUseTheChat || isChatInputBlocked)
            return;
        if (!vx_GameData.isChatting)
        {
            if (vx_GameInput.GeneralChat(GameInputType.Down))
            {
                messageTarget = MessageTarget.All;
                OnSubmit();
            }
            else if (vx_GameInput.TeamChat(GameInputType.Down))
            {
                messageTarget = MessageTarget.Team;
                OnSubmit();
            }
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            OnSubmit();
        }
    }

    /// <summary>Sends the text to the room (the team, for a team line) unless not in a room, disabled or empty.</summary>
    public override void SetChat(string text)
    {
        if (!vx_RelayNetwork.InRoom || vx_RelayNetwork.Instance is not { } network || vx_RelayNetwork.LocalPlayer is not { } local
            || !CanUseTheChat || string.IsNullOrEmpty(text))
            return;
        ChatMessage.Send(network, local, messageTarget, ChatMessage.Filtered(ChatMessage.Cut(text)));
    }

    /// <summary>Adds a line to the buffer; it shows with the next drawing of the lines.</summary>
    public override void SetChatLocally(string text)
    {
        messages.Add(text);
        Trim();
    }

    /// <summary>Opens the input, or closes it and sends what was typed.</summary>
    public override void OnSubmit()
    {
        bool opening = !vx_GameData.isChatting;
        vx_GameData.isChatting = opening;
        SetActiveUI(opening);
        if (chatInputField == null)
            return;
        if (opening)
        {
            chatInputField.Text = string.Empty;
            chatInputField.ActivateInputField();
            return;
        }
        string typed = chatInputField.Text;
        chatInputField.DeactivateInputField();
        SetChat(typed);
    }

    public void SubmitInputField() => OnSubmit();

    public override void SetActiveUI(bool active) => chatInputField?.SceneObject.SetActive(active);

    public override void BlockChat(bool block) => isChatInputBlocked = block;

    /// <summary>A received line: team lines only from the own team; shown with the server-stamped sender's name.</summary>
    public void Receive(PropertyTable data, RelayEvent e)
    {
        if (!ChatMessage.TryRead(data, e, out ChatMessage message))
            return;
        if (message.Target == MessageTarget.Team && message.Sender.GetPlayerTeam() != vx_RelayNetwork.LocalPlayer.GetPlayerTeam())
            return;
        string name = message.Sender.NickName.Length > 0
            ? message.Sender.NickName
            : "Player " + message.Sender.ActorNumber.ToString(CultureInfo.InvariantCulture);
        string shown = vx_Hook.ApplyFilters(vx_Hook.PreChatMessage, ChatMessage.Filtered(message.Text)) ?? string.Empty;
        vx_Hook.DoAction(vx_Hook.OnChatMessage, shown, name);
        string target = message.Target == MessageTarget.Team ? "TEAM" : "ALL";
        messages.Add(string.Format(CultureInfo.InvariantCulture, "[{0}] [{1}]:{2}", target, name, shown));
        Trim();
        Refresh();
        CancelInvoke(nameof(HideChat));
        Fade(1f, 0.3f);
        Invoke(nameof(HideChat), ShowTime);
    }

    /// <summary>Fades the lines out over two seconds.</summary>
    public void HideChat() => Fade(0f, 2f);

    /// <summary>Rebuilds the text from the buffer, each line followed by a line break.</summary>
    public void Refresh()
    {
        if (chatText == null)
            return;
        var text = new StringBuilder();
        foreach (string line in messages)
            text.Append(line).Append('\n');
        chatText.SupportRichText = false;
        chatText.Value = text.ToString();
    }

    /// <summary>The lines' opacity, 0 to 1.</summary>
    public float Opacity => _alpha;

    private void Fade(float to, float seconds)
    {
        _targetAlpha = to;
        _fadeSpeed = 1f / seconds;
    }

    private void ApplyAlpha()
    {
        if (chatText == null)
            return;
        Color c = chatText.Color;
        chatText.Color = new Color(c.R, c.G, c.B, _alpha);
    }

    private void Trim()
    {
        while (messages.Count > messageBufferLenght)
            messages.RemoveAt(0);
    }
}
