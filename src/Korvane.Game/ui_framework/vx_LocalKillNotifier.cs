using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>
/// The local player's kill notices, driven by the local-kill event: in queue mode one card shows the kills one after
/// another, in list mode each kill adds a card of its own on top; custom mode leaves them to another screen. A kill
/// assist adds a line to the showing card, or becomes a local notification.
/// </summary>
public class vx_LocalKillNotifier : Component
{
    public float IndividualShowTime = 3f;
    public LocalKillDisplay mode = LocalKillDisplay.Queqe;
    public SceneObject? multipleNotifierRoot;
    public RectTransform? panelRect;
    public vx_LocalKillUI? staticNotification;

    private readonly List<KillInfo> _queue = new();

    /// <summary>The scene's notifier, found on first use; none when the scene has none.</summary>
    public static vx_LocalKillNotifier? Instance => SceneInstance<vx_LocalKillNotifier>.Get();

    /// <summary>Kills waiting for the queue's card, the one showing first.</summary>
    public IReadOnlyList<KillInfo> Queue => _queue;

    /// <summary>Builds the notifier under the canvas, in the mode of the core settings.</summary>
    public static vx_LocalKillNotifier Build(Transform canvas)
    {
        var notifier = UiBuilder.Child(canvas, "LocalKills").Stretch().SceneObject.AddComponent<vx_LocalKillNotifier>();
        notifier.mode = vx_GameData.CoreSettings.localKillsShowMode;
        RectTransform root = UiBuilder.Child(notifier.Transform, "List").Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(360f, 200f));
        notifier.multipleNotifierRoot = root.SceneObject;
        notifier.panelRect = root;
        RectTransform card = UiBuilder.Child(notifier.Transform, "Card").Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(360f, 120f));
        notifier.staticNotification = BuildCard(card);
        card.SceneObject.SetActive(false);
        return notifier;
    }

    protected override void OnStarted() => multipleNotifierRoot?.SetActive(mode == LocalKillDisplay.List);

    protected override void OnEnabled()
    {
        vx_EventHandler.onLocalKill += OnLocalKill;
        vx_EventHandler.onLocalKillAssist += OnLocalKillAssist;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalKill -= OnLocalKill;
        vx_EventHandler.onLocalKillAssist -= OnLocalKillAssist;
    }

    /// <summary>The queue's card hid itself: the next queued kill shows.</summary>
    public void LocalDisplayDone()
    {
        if (_queue.Count > 0)
            _queue.RemoveAt(0);
        if (_queue.Count > 0)
            staticNotification?.InitIndividual(_queue[0], IndividualShowTime);
    }

    private void OnLocalKill(KillInfo info)
    {
        switch (mode)
        {
            case LocalKillDisplay.List:
                AddListCard(info);
                break;
            case LocalKillDisplay.Queqe:
                if (_queue.Count == 0)
                    staticNotification?.InitIndividual(info, IndividualShowTime);
                _queue.Add(info);
                break;
        }
    }

    private void OnLocalKillAssist(vx_EventHandler.KillAssistData data)
    {
        string line = string.Format(CultureInfo.InvariantCulture, "{0} +{1}",
            vx_GameTexts.KillAssist.Localized("killassist").ToUpperInvariant(), vx_GameData.ScoreSettings.ScorePerKillAssist);
        if (mode == LocalKillDisplay.Queqe && staticNotification is { IsShowing: true } card)
            card.SetTextLine(line);
        else
            _ = new VEKTLocalNotification(line);
    }

    private void AddListCard(KillInfo info)
    {
        if (panelRect == null)
            return;
        RectTransform rect = UiBuilder.Child(panelRect.Transform, "Kill").Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(360f, 40f));
        vx_LocalKillUI card = BuildCard(rect);
        rect.Transform.SetAsFirstSibling();
        for (int i = 0; i < panelRect.Transform.ChildCount; i++)
        {
            if (panelRect.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } row)
                row.AnchoredPosition = new Vector2(0f, -i * 44f);
        }
        card.InitMultiple(info, info.byHeadShot);
    }

    private static vx_LocalKillUI BuildCard(RectTransform rect)
    {
        var card = rect.SceneObject.AddComponent<vx_LocalKillUI>();
        card.NameText = ScreenParts.Label(rect.Transform, "Name", 0f, 34f, 24);
        card.ValueText = ScreenParts.Label(rect.Transform, "Value", 34f, 30f, 20);
        card.ValueText.Color = new Color(1f, 0.82f, 0.25f, 1f);
        card.ExtraText = ScreenParts.Label(rect.Transform, "Extra", 64f, 52f, 16);
        return card;
    }
}
