using Korvane.Characters;

namespace Korvane.Services;

/// <summary>
/// The player's whole local profile, kept as one record in one file (<see cref="PlayerAccountJson"/> is its form).
/// The lists are the idempotency keys of the account operations: entries are only ever appended.
/// </summary>
public sealed class PlayerAccountData
{
    /// <summary>32 lowercase hexadecimal digits; a snapshot without it is unreadable.</summary>
    public string AccountId { get; set; } = string.Empty;

    public string Name { get; set; } = "Player";

    /// <summary>The legacy emblem number of the chosen avatar.</summary>
    public int Avatar { get; set; }

    public int Credits { get; set; }

    public int Gold { get; set; }

    public string AvatarId { get; set; } = string.Empty;

    public string CardId { get; set; } = string.Empty;

    /// <summary>None until seeded at load.</summary>
    public PlayerLifetimeStats? Stats { get; set; }

    /// <summary>None in a record written before progression existed; made at load.</summary>
    public PlayerProgressionData? Progression { get; set; }

    public List<string> RecordedMatches { get; set; } = [];

    /// <summary>Matches whose credits were paid, and a match id followed by ":ad" once its doubling reward arrived.</summary>
    public List<string> DeliveredMatches { get; set; } = [];

    /// <summary>"ssv:" + server account + ":" + row id per credited ledger row, "ssv-intent:" + intent id per paid
    /// intent, and plain ids of rewards granted on the device.</summary>
    public List<string> DeliveredAdRewards { get; set; } = [];

    /// <summary>The install's credential for the reward server (64 lowercase hexadecimal digits). Never logged.</summary>
    public string RewardInstallSecret { get; set; } = string.Empty;

    public string RewardServerAccountId { get; set; } = string.Empty;

    /// <summary>Decimal id of the last ledger row applied.</summary>
    public string RewardLedgerCursor { get; set; } = "0";

    /// <summary>Oldest first.</summary>
    public List<ServerRewardIntent> ServerRewardIntents { get; set; } = [];

    /// <summary>Oldest first.</summary>
    public List<ServerMatchReport> ServerMatchReports { get; set; } = [];

    /// <summary>None in a new record until it first passes through the file form, which writes the defaults.</summary>
    public CharacterSelection? CharacterSelection { get; set; }
}
