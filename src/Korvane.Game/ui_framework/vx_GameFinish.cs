using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>
/// The framework's end-of-match summary: the local player's kills, deaths, assists, score, kill/death ratio, time
/// played, win bonus, head shots, total score and coins, saved in the player database when gathered. Once shown, in
/// place of the round-finish screen, it leads back to the lobby by its "CONTINUE" button or after a minute, whichever
/// comes first.
/// </summary>
public class vx_GameFinish : vx_MatchFinishResumeBase
{
    /// <summary>Seconds the summary shows before it leads back to the lobby.</summary>
    public const float LobbyDelay = 60f;

    public Text? PlayerNameText;
    public Text? KillsText;
    public Text? DeathsText;
    public Text? ScoreText;
    public Text? KDRText;
    public Text? TimePlayedText;
    public Text? WinScoreText;
    public Text? HeadshotsText;
    public Text? TotalScoreText;
    public Text? CoinsText;
    public Text? assistsText;
    public SceneObject? Content;
    public SceneObject? ContinueButton;

    /// <summary>The label of the button that leads on.</summary>
    public const string ContinueLabel = "CONTINUE";

    /// <summary>The total of the last gathering.</summary>
    public int TotalScore { get; private set; }

    /// <summary>The coins of the last gathering.</summary>
    public int Coins { get; private set; }

    /// <summary>Builds the summary, hidden, under the canvas.</summary>
    public static vx_GameFinish Build(Transform canvas)
    {
        var summary = UiBuilder.Child(canvas, "GameFinish").Stretch().SceneObject.AddComponent<vx_GameFinish>();
        RectTransform panel = ScreenParts.CentrePanel(summary.Transform, "Content", new Vector2(520f, 560f));
        summary.Content = panel.SceneObject;
        Transform p = panel.Transform;
        summary.PlayerNameText = ScreenParts.Label(p, "Name", 16f, 44f, 32);
        summary.KillsText = ScreenParts.Label(p, "Kills", 70f, 30f, 20, TextAnchor.MiddleLeft);
        summary.DeathsText = ScreenParts.Label(p, "Deaths", 104f, 30f, 20, TextAnchor.MiddleLeft);
        summary.assistsText = ScreenParts.Label(p, "Assists", 138f, 30f, 20, TextAnchor.MiddleLeft);
        summary.ScoreText = ScreenParts.Label(p, "Score", 172f, 30f, 20, TextAnchor.MiddleLeft);
        summary.HeadshotsText = ScreenParts.Label(p, "Headshots", 206f, 30f, 20, TextAnchor.MiddleLeft);
        summary.TimePlayedText = ScreenParts.Label(p, "TimePlayed", 240f, 30f, 20, TextAnchor.MiddleLeft);
        summary.WinScoreText = ScreenParts.Label(p, "WinScore", 274f, 30f, 20, TextAnchor.MiddleLeft);
        summary.KDRText = ScreenParts.Label(p, "KDR", 316f, 60f, 28);
        summary.TotalScoreText = ScreenParts.Label(p, "TotalScore", 386f, 70f, 36);
        summary.CoinsText = ScreenParts.Label(p, "Coins", 466f, 70f, 30);
        summary.CoinsText.Color = new Color(1f, 0.82f, 0.25f, 1f);
        summary.ContinueButton = vx_UIReferences.ButtonPart(p, "Continue", ContinueLabel, new Vector2(0.5f, 0f), new Vector2(0f, -56f),
            summary.Continue);
        panel.SceneObject.SetActive(false);
        return summary;
    }

    public override void SetActive(bool active)
    {
        // The summary takes the round-finish screen's place: the panels are not opaque, and one read through the
        // other is neither.
        if (active)
            vx_RoundFinishScreenBase.Instance?.Hide();
        Content?.SetActive(active);
        ContinueButton?.SetActive(active);
        if (active)
            Invoke(nameof(GoToLobby), LobbyDelay);
    }

    /// <summary>The button's answer: leads on once, however often it is clicked.</summary>
    private void Continue()
    {
        ContinueButton?.SetActive(false);
        GoToLobby();
    }

    public override void CollectMatchData()
    {
        RelayPlayer? local = vx_RelayNetwork.LocalPlayer;
        vx_GameScoreSettings scores = vx_GameData.ScoreSettings;
        int kills = local.GetKills();
        if (vx_GameData.CoreSettings.howConsiderBotsEliminations != BotKillConsideration.SameAsRealPlayers)
        {
            int botKills = vx_RoomSettings.TryGetMatchPersistData("bot-kills", out object? value) && value is int n ? n : 0;
            kills = Math.Max(kills - botKills, 0);
        }
        int deaths = local.GetDeaths();
        int score = local.GetPlayerScore();
        int assists = local.GetAssists();
        float ratio = deaths == 0 ? kills : (float)kills / deaths;
        int played = (int)(vx_GameManager.Instance?.PlayedTime ?? 0f);
        int timeScore = scores.GetScorePerTimePlayed(played);
        int winScore = vx_GameManager.Instance is { } manager && manager.IsLocalPlayerWinner() ? scores.ScoreForWinMatch : scores.ScoreForLostMatch;
        int total = vx_Hook.ApplyFilters(vx_Hook.Filter_MatchTotalScore, timeScore + score + winScore);
        int coins = total > 0 && scores.CoinScoreValue > 0 && scores.CoinScoreValue < total ? total / scores.CoinScoreValue : 0;
        coins = vx_Hook.ApplyFilters(vx_Hook.Filter_MatchTotalCoins, coins);
        int headshots = vx_GameManager.Headshots;

        Write(PlayerNameText, RichText.Escape(vx_RelayNetwork.NickName));
        Write(KillsText, Format("{0}: <b>{1}</b>", "Kills".Localized(126).ToUpperInvariant(), kills));
        Write(DeathsText, Format("{0}: <b>{1}</b>", "Deaths".Localized(58, true).ToUpperInvariant(), deaths));
        Write(assistsText, Format("{0}: <b>{1}</b>", "Assists".Localized(249, true).ToUpperInvariant(), assists));
        Write(ScoreText, Format("{0}: <b>{1}</b>", "Score".Localized(59).ToUpperInvariant(), score));
        Write(WinScoreText, Format("Win Match: +{0}".Localized(61), winScore));
        Write(KDRText, Format("{0:0.00}", ratio) + "\n<size=10>KDR</size>");
        Write(TimePlayedText, Format("{0} <b>{1}</b> +{2}", "Time Played".Localized(60).ToUpperInvariant(),
            Format("{0:00}:{1:00}", played / 60, played % 60), timeScore));
        Write(HeadshotsText, Format("{0} <b>{1}</b> +{2}", "Headshot".Localized(16, true).ToUpperInvariant(), headshots,
            headshots * scores.ScorePerHeadShot));
        Write(TotalScoreText, Format("{0}\n<size=9>{1}</size>", total, "Total Score".Localized(35).ToUpperInvariant()));
        Write(CoinsText, Format("+{0}\n<size=9>{1}</size>", coins, "Coins".Localized(162)));
        TotalScore = total;
        Coins = coins;
        SaveMatchInDataBase(coins, total, true);
        vx_EventHandler.Match.onSaveMatchData?.Invoke(total);
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
