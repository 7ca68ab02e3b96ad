/*
 * Announces a match once, with text taken from the current room and the local player when that
 * player first spawns. Build lays out a holder that carries the component and, below it, a card
 * that starts switched off. While enabled, the component listens for the local spawn event; the
 * first one fills the labels and starts a routine, which alone then drives the card's opacity and
 * visibility.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The card at the first spawn of a match: map, a date, the mode and the local team. It fades in after
/// <see cref="Delay"/>, stays <see cref="VisibleTime"/> and fades out; later spawns of the match do not show it.
/// </summary>
public class vx_MatchIntroText : vx_Behaviour
{
    public float Delay = 1.2f;
    public float VisibleTime = 3.5f;
    /// <summary>
    /// Seconds for each fade. At zero or less both fade loops are skipped, so the card appears and
    /// vanishes at once and nothing is divided by zero.
    /// </summary>
    public float FadeDuration = 1f;
    public string fakeDate = "DAY 21 10:25:36";
    public CanvasGroup? RootAlpha;
    public Text? MapNameText;
    public Text? DateText;
    public Text? GameModeText;
    public Text? TeamText;

    private bool _spawnedOnce;
    private Action? _onSpawn;

    /// <summary>How many times the card has shown.</summary>
    public int Shown { get; private set; }

    /// <summary>Builds the hidden card in the lower middle of the canvas, clear of the weapon and the corners.</summary>
    public static vx_MatchIntroText Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "MatchIntro");
        // The component sits on the holder, not the card, so it stays active to hear the spawn
        // while the card is switched off.
        var intro = holder.SceneObject.AddComponent<vx_MatchIntroText>();
        RectTransform card = HudParts.Place(holder.Transform, "Card", new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(240f, 86f));
        intro.RootAlpha = HudParts.Group(card.SceneObject);
        intro.MapNameText = HudParts.Label(card.Transform, "Map", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(240f, 26f), 20, TextAnchor.MiddleCenter, bold: true);
        intro.GameModeText = HudParts.Label(card.Transform, "Mode", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(240f, 20f), 15, TextAnchor.MiddleCenter);
        intro.TeamText = HudParts.Label(card.Transform, "Team", new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(240f, 20f), 15, TextAnchor.MiddleCenter);
        intro.DateText = HudParts.Label(card.Transform, "Date", new Vector2(0.5f, 1f), new Vector2(0f, -68f), new Vector2(240f, 16f), 12, TextAnchor.MiddleCenter);
        card.SceneObject.SetActive(false);
        return intro;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onSpawn ??= OnLocalSpawn;
        vx_EventHandler.onLocalPlayerSpawn += _onSpawn;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= _onSpawn;
        base.OnDisabled();
    }

    private void OnLocalSpawn()
    {
        // Without a card the method leaves before the flag is set, so a later spawn can still show
        // one.
        if (_spawnedOnce || RootAlpha == null)
            return;
        // Set before the routine starts, so a respawn during the delay or a fade can't start a
        // second one over it.
        _spawnedOnce = true;
        Shown++;
        if (vx_RelayNetwork.CurrentRoom is { } room)
        {
            VEKTRoomInfo info = room.GetRoomInfo();
            List<MapInfo>? maps = vx_GameData.Instance?.AllScenes;
            // An unknown map gives an empty line: with 3 maps, ids 0 to 2 have a name, while -1 or
            // 3 do not.
            Set(MapNameText, maps != null && info.sceneId >= 0 && info.sceneId < maps.Count ? maps[info.sceneId].ShowName.ToUpperInvariant() : string.Empty);
            Set(GameModeText, info.gameMode.GetName().ToUpperInvariant());
        }
        Set(DateText, fakeDate);
        Set(TeamText, vx_RelayNetwork.LocalPlayer.GetPlayerTeam().GetTeamName().ToUpperInvariant());
        StartRoutine(Play());
    }

    /// <summary>
    /// With the default values the whole run takes about 1.2 + 1 + 3.5 + 1 = 6.7 seconds.
    /// </summary>
    private IEnumerator Play()
    {
        CanvasGroup group = RootAlpha!;
        // Cleared before the card is switched on, or it could flash at its previous opacity.
        group.Alpha = 0f;
        yield return new WaitSeconds(Delay);
        group.SceneObject.SetActive(true);
        for (float t = 0f; t < FadeDuration; t += Time.DeltaTime)
        {
            group.Alpha = t / FadeDuration;
            yield return null;
        }
        // The loop ends before drawing a full value, so the exact end is written here.
        group.Alpha = 1f;
        yield return new WaitSeconds(VisibleTime);
        for (float t = 0f; t < FadeDuration; t += Time.DeltaTime)
        {
            group.Alpha = 1f - t / FadeDuration;
            yield return null;
        }
        group.Alpha = 0f;
        group.SceneObject.SetActive(false);
    }

    private static void Set(Text? label, string value)
    {
        if (label != null)
            label.Value = value;
    }
}
