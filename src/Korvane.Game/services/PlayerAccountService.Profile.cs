using Korvane.Characters;
using Korvane.Menu;

namespace Korvane.Services;

public sealed partial class PlayerAccountService
{
    public const int MaxNameLength = 16;

    /// <summary>Stores the name trimmed of white space. Refused when that is empty, longer than
    /// <see cref="MaxNameLength"/> UTF-16 units, holds "&lt;", "&gt;", a line break or a tab, or is not well-formed
    /// text (a lone surrogate would make the file unreadable).</summary>
    public bool Rename(string? name)
    {
        string? trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxNameLength
            || trimmed.AsSpan().IndexOfAny("<>\n\r\t") >= 0 || !WellFormed(trimmed))
            return false;
        return Commit(record => record.Name = trimmed);
    }

    /// <summary>Chooses an avatar unlocked at the account's level: its id and its legacy number.</summary>
    public bool Avatar(AvatarDefinition? value)
    {
        if (value is null || !value.IsUnlocked(Experience.Level))
            return false;
        string id = value.id ?? string.Empty;
        int number = value.vektId;
        return Commit(record =>
        {
            record.AvatarId = id;
            record.Avatar = number;
        });
    }

    /// <summary>Sets the legacy avatar number alone; refused below 0.</summary>
    public bool Avatar(int index)
    {
        if (index < 0)
            return false;
        return Commit(record => record.Avatar = index);
    }

    /// <summary>Chooses a calling card unlocked at the account's level.</summary>
    public bool Card(CardDefinition? value)
    {
        if (value is null || !value.IsUnlocked(Experience.Level))
            return false;
        string id = value.id ?? string.Empty;
        return Commit(record => record.CardId = id);
    }

    /// <summary>Stores a copy of the selection.</summary>
    public bool SaveCharacter(CharacterSelection? value)
    {
        if (value is null)
            return false;
        var copy = value.Copy();
        return Commit(record => record.CharacterSelection = copy);
    }

    /// <summary>Turns <paramref name="goldCost"/> gold into <paramref name="credits"/> credits. Refused for amounts
    /// that are not positive, too little gold, or a balance past the largest.</summary>
    public bool Exchange(int goldCost, int credits)
    {
        if (goldCost <= 0 || credits <= 0 || Current.Gold < goldCost || !Fits(credits))
            return false;
        return Commit(record =>
        {
            record.Gold -= goldCost;
            record.Credits += credits;
        });
    }

    /// <summary>Pays a match's credits once, keyed by the match id. The balance check comes first, so a repeat near
    /// the largest balance is refused rather than answered.</summary>
    public bool GrantMatchCredits(string? matchId, int credits)
    {
        if (string.IsNullOrEmpty(matchId) || credits < 0 || !Fits(credits))
            return false;
        if (Current.DeliveredMatches.Contains(matchId))
            return true;
        return Commit(record =>
        {
            record.Credits += credits;
            record.DeliveredMatches.Add(matchId);
        });
    }

    /// <summary>Pays a reward granted on the device once, keyed by its id.</summary>
    public bool GrantAdCredits(string? rewardId, int credits)
    {
        if (string.IsNullOrEmpty(rewardId) || credits <= 0)
            return false;
        if (Current.DeliveredAdRewards.Contains(rewardId))
            return true;
        if (!Fits(credits))
            return false;
        return Commit(record =>
        {
            record.Credits += credits;
            record.DeliveredAdRewards.Add(rewardId);
        });
    }

    private static bool WellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }

        return true;
    }
}
