namespace Korvane.Services;

public sealed partial class PlayerAccountService
{
    /// <summary>Longest match id recorded: ids come from the room, which any peer may have made, and every recorded id
    /// stays in the file for good.</summary>
    public const int MaxMatchIdLength = 64;

    /// <summary>Starts a report for a match of the reward server (32 hexadecimal digits), once.</summary>
    public bool TrackRewardMatch(string? matchId)
    {
        if (!RewardServerProtocol.Hex(matchId, 32))
            return false;
        if (Current.ServerMatchReports.Exists(r => Same(r.MatchId, matchId)))
            return true;
        return Commit(record => record.ServerMatchReports.Add(new ServerMatchReport { MatchId = matchId! }));
    }

    /// <summary>Notes the server's confirmation on the first report of the match: of the finished report (refused
    /// unless it is finished here) or of the start.</summary>
    public bool MarkRewardMatch(string? localId, string? matchId, bool finished)
    {
        var current = Current;
        int index = current.ServerMatchReports.FindIndex(r => Same(r.MatchId, matchId));
        if (!Same(localId, current.AccountId) || index < 0 || (finished && !current.ServerMatchReports[index].Finished))
            return false;
        return Commit(record =>
        {
            if (finished)
                record.ServerMatchReports[index].Registered = true;
            else
                record.ServerMatchReports[index].Started = true;
        });
    }

    /// <summary>
    /// Records a match once, keyed by its id: statistics (saturating), experience, and the credits unless they were
    /// already paid; with <paramref name="adReport"/>, the finished report that replaces the match's earlier ones,
    /// keeping whether the server confirmed the start. Refused for an empty id or one longer than
    /// <see cref="MaxMatchIdLength"/>, negative counts, an unknown outcome, a report that does not belong to this match
    /// and these credits, a balance or experience out of range. Raises <see cref="MatchRecorded"/> after
    /// <see cref="Changed"/>. A repeat answers true and raises nothing.
    /// </summary>
    public bool RecordMatch(string? matchId, int credits, int outcome, int kills, int deaths, int assists, int seconds,
        PlayerExperienceMatch experience, ServerMatchReport? adReport)
    {
        if (string.IsNullOrEmpty(matchId) || matchId.Length > MaxMatchIdLength || credits < 0 || kills < 0 || deaths < 0
            || assists < 0 || seconds < 0 || outcome is < -1 or > 1)
            return false;
        var current = Current;
        if (current.RecordedMatches.Contains(matchId))
            return true;
        if (adReport is not null && (!RewardServerProtocol.Hex(matchId, 32) || !Same(adReport.MatchId, matchId)
            || adReport.Credits != credits || adReport.Score < 0 || adReport.Seconds < 0 || !adReport.Finished))
            return false;
        bool paid = current.DeliveredMatches.Contains(matchId);
        if (!paid && !Fits(credits))
            return false;
        long earned;
        try
        {
            earned = Progression.Reward(experience, outcome);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return false;
        }

        var progression = current.Progression!.Copy();
        if (!Progression.AddExperience(progression, earned))
            return false;
        var report = adReport is null ? null : new ServerMatchReport
        {
            MatchId = matchId,
            Score = adReport.Score,
            Seconds = adReport.Seconds,
            Credits = credits,
            Winner = adReport.Winner,
            Finished = true,
        };
        bool saved = Commit(record =>
        {
            record.Progression = progression;
            var stats = record.Stats!;
            stats.Matches = SaturatingAdd(stats.Matches, 1);
            if (outcome == 1)
                stats.Wins = SaturatingAdd(stats.Wins, 1);
            else if (outcome == -1)
                stats.Defeats = SaturatingAdd(stats.Defeats, 1);
            else
                stats.Draws = SaturatingAdd(stats.Draws, 1);
            stats.Kills = SaturatingAdd(stats.Kills, kills);
            stats.Deaths = SaturatingAdd(stats.Deaths, deaths);
            stats.Assists = SaturatingAdd(stats.Assists, assists);
            stats.PlayedSeconds = SaturatingAdd(stats.PlayedSeconds, (long)seconds);
            if (!paid)
            {
                record.Credits += credits;
                record.DeliveredMatches.Add(matchId);
            }

            record.RecordedMatches.Add(matchId);
            if (report is not null)
            {
                report.Started = record.ServerMatchReports.Find(r => Same(r.MatchId, matchId))?.Started ?? false;
                record.ServerMatchReports.RemoveAll(r => Same(r.MatchId, matchId));
                record.ServerMatchReports.Add(report);
            }
        });
        if (saved)
            RaiseMatchRecorded(outcome);
        return saved;
    }
}
