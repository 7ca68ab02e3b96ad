using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.GameUI;

/// <summary>
/// The round-finish screen of the in-match interface: it announces victory or defeat over the view, and after
/// <see cref="resultAnnouncementSeconds"/> of real time (and once the results have collected) opens the results panel.
/// It leads to the results itself, so the match clock runs no countdown of its own.
/// </summary>
public sealed class GameUIRoundFinish : vx_RoundFinishScreenBase
{
    public const string Announcements = "HUDCanvas/MatchAnnouncements";
    public const string AnnouncementText = Announcements + "/Title";

    /// <summary>Seconds the announcement stays before the results open.</summary>
    public float resultAnnouncementSeconds = 3f;

    private Routine? _resultsTransition;

    public override bool ControlsResultsTransition => true;

    private GameUIController? Owner => GetComponent<GameUIController>();

    /// <summary>What the round's end announced ("Victory", "Defeat" or nothing); kept after the announcement went.</summary>
    public string Announcement { get; private set; } = string.Empty;

    public override void Show(MatchOverInformation info)
    {
        if (_resultsTransition is not null || Owner is not { } owner || owner.CurrentPanel == GameUIController.ResultsPanel)
            return;
        string announcement = string.IsNullOrEmpty(info.WinnerName) ? string.Empty : info.IsLocalWinner ? "Victory" : "Defeat";
        if (announcement.Length > 0 && vx_GameManager.Joined)
            KorvaneRuntime.Instance?.Music.PlayMatchResult(info.IsLocalWinner);
        Announcement = announcement;
        Announce(owner, announcement);
        _resultsTransition = StartRoutine(OpenResults());
    }

    private static void Announce(GameUIController owner, string text)
    {
        owner.View.Visible(Announcements, text.Length > 0);
        Text title = owner.View.Text(AnnouncementText, text.ToUpperInvariant());
        title.Color = text == "Defeat" ? DefeatColour : VictoryColour;
    }

    private static readonly Color VictoryColour = new(0.95f, 0.62f, 0.12f, 1f);

    private static readonly Color DefeatColour = new(0.9f, 0.22f, 0.18f, 1f);

    private IEnumerator OpenResults()
    {
        yield return new WaitRealSeconds(Math.Max(resultAnnouncementSeconds, 0f));
        while (GetComponent<GameUIResults>() is { CollectionPending: true })
            yield return null;
        Hide();
        GetComponent<GameUIResults>()?.SetActive(true);
        _resultsTransition = null;
    }

    public override void Hide()
    {
        if (Owner is { } owner)
            Announce(owner, string.Empty);
    }

    public override void SetCountdown(int seconds)
    {
    }
}
