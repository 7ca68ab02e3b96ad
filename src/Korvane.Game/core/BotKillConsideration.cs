using System.Text.Json.Serialization;

namespace VEKT.Runtime.AI;

/// <summary>How kills of bots count (core setting <c>howConsiderBotsEliminations</c>).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BotKillConsideration>))]
public enum BotKillConsideration
{
    SameAsRealPlayers = 0,
    OnlyAffectMatchScoreboard = 1,
    DoNotCountAtAll = 2,
}
