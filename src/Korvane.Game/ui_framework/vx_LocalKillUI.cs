using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// One card of the local kill notices: the victim and the score the kill earned. A list card fades out after 7 seconds
/// and is removed; the queue's card shows for the notifier's show time, fades, and tells the notifier it is done.
/// </summary>
public class vx_LocalKillUI : Component
{
    /// <summary>Seconds a list card stays before it fades.</summary>
    public const float ListShowTime = 7f;

    /// <summary>Seconds the queue's card takes to fade.</summary>
    public const float FadeTime = 0.4f;

    public Text? NameText;
    public Text? ValueText;
    public Text? ExtraText;

    private CanvasGroup? _alpha;
    private bool _isShowing;

    /// <summary>The card is showing a kill.</summary>
    public bool IsShowing => _isShowing;

    /// <summary>The card's canvas group, added on first use.</summary>
    public CanvasGroup Alpha => _alpha ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>Adds a line under the card's extra text.</summary>
    public void SetTextLine(string text)
    {
        if (ExtraText != null)
            ExtraText.Value = ExtraText.Value.Length == 0 ? text : ExtraText.Value + "\n" + text;
    }

    /// <summary>Fills a list card: the victim, or the head-shot bonus, and its score; removed after it fades.</summary>
    public void InitMultiple(KillInfo info, bool headShot)
    {
        vx_GameScoreSettings scores = vx_GameData.ScoreSettings;
        Write(NameText, headShot ? vx_GameTexts.HeatShotBonus.Localized("headshot") : RichText.Escape(info.Killed));
        Write(ValueText, (headShot ? scores.ScorePerHeadShot : scores.ScorePerKill).ToString(CultureInfo.InvariantCulture));
        Alpha.Alpha = 1f;
        SceneObject.SetActive(true);
        _isShowing = true;
        StartRoutine(HideAfter(ListShowTime, destroy: true));
    }

    /// <summary>Fills the queue's card: the victim, how he died and what each part of the kill earned.</summary>
    public void InitIndividual(KillInfo info, float showTime)
    {
        vx_GameScoreSettings scores = vx_GameData.ScoreSettings;
        string headShot = vx_GameTexts.HeadShot.Localized("headshot").ToUpperInvariant();
        Write(NameText, RichText.Escape(info.Killed));
        Write(ValueText, info.byHeadShot ? headShot : vx_GameTexts.KillingInAction.Localized("killinaction").ToUpperInvariant());
        string method = RichText.Escape(info.KillMethod.ToUpperInvariant());
        Write(ExtraText, info.byHeadShot
            ? string.Format(CultureInfo.InvariantCulture, "{0} <b>+{1}</b>\n{2} <b>+{3}</b>", method, scores.ScorePerKill, headShot, scores.ScorePerHeadShot)
            : string.Format(CultureInfo.InvariantCulture, "{0} <b>+{1}</b>", method, scores.ScorePerKill));
        StopAllRoutines();
        Alpha.Alpha = 1f;
        SceneObject.SetActive(true);
        _isShowing = true;
        StartRoutine(HideAfter(showTime, destroy: false));
    }

    private IEnumerator HideAfter(float seconds, bool destroy)
    {
        yield return new WaitSeconds(seconds);
        float fade = destroy ? 1f : FadeTime;
        while (Alpha.Alpha > 0f)
        {
            Alpha.Alpha -= Time.DeltaTime / fade;
            yield return null;
        }
        _isShowing = false;
        if (destroy)
        {
            Destroy(SceneObject);
            yield break;
        }
        SceneObject.SetActive(false);
        vx_LocalKillNotifier.Instance?.LocalDisplayDone();
    }

    private static void Write(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
