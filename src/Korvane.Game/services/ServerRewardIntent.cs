namespace Korvane.Services;

/// <summary>
/// One advertisement reward asked of the reward server: made with a fresh request key, answered with the server's
/// intent, closed once it is credited, superseded, expired or abandoned (closed intents are never resumed).
/// </summary>
public sealed class ServerRewardIntent
{
    /// <summary>32 lowercase hexadecimal digits: the idempotency key of the server request.</summary>
    public string RequestKey { get; set; } = string.Empty;

    /// <summary>The server's intent id (64 hexadecimal digits); empty until the server answered.</summary>
    public string IntentId { get; set; } = string.Empty;

    /// <summary>"credits" or "match".</summary>
    public string Placement { get; set; } = string.Empty;

    /// <summary>The match of a "match" intent; empty for "credits".</summary>
    public string MatchId { get; set; } = string.Empty;

    public int Credits { get; set; }

    public bool Closed { get; set; }

    /// <summary>An advertisement was started for the intent.</summary>
    public bool Shown { get; set; }
}
