using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>The owner's share of a death that starts the kill cam on the killer.</summary>
public partial class vx_PlayerHealthManager
{
    /// <summary>The player property holding a player's emblem and calling card ids, "emblem&amp;card".</summary>
    public const string CardProperty = "cardID";

    /// <summary>
    /// Builds the kill cam's record of this death (the own body, the killer's name, the weapon, the ragdoll to fall
    /// back on and the verified killer's card), lets "Filter_KillCamInfo" change it and switches the kill cam on.
    /// </summary>
    private void StartKillCam(string killer, int gunID)
    {
        var info = new vx_KillCamBase.KillCamInfo
        {
            Target = Transform,
            TargetName = killer,
            TargetActorNumber = lastDamageGiverActorNumber,
            GunID = gunID,
            FallbackTarget = PlayerReferences?.playerRagdoll is { } ragdoll && ragdoll.IsAlive() ? ragdoll.Transform : null,
        };
        if (KillerCard(lastDamageGiverActorNumber) is { } card)
            info.SetProperty(CardProperty, card);
        if (vx_Hook.ApplyFilters(vx_Hook.Filter_KillCamInfo, (object?)info) is vx_KillCamBase.KillCamInfo filtered)
            info = filtered;
        if (vx_KillCamBase.Instance is { } killCam)
            killCam.SetTarget(info).SetActive(true);
    }

    /// <summary>The card property of the player with that actor number when it is two ids joined by "&amp;"; a
    /// value another client wrote in any other form is left out with a warning.</summary>
    public static string? KillerCard(int actorNumber)
    {
        if (actorNumber == 0 || vx_RelayNetwork.CurrentRoom?.GetPlayer(actorNumber) is not { } player
            || !player.CustomProperties.TryGetValue(CardProperty, out object? value) || value is null)
            return null;
        if (value is string text && IsCardPair(text))
            return text;
        Log.Warning($"The card property of player {player.ActorNumber} is not two ids joined by '&'; it was ignored.");
        return null;
    }

    private static bool IsCardPair(string text)
    {
        int split = text.IndexOf('&', StringComparison.Ordinal);
        return split > 0
            && int.TryParse(text.AsSpan(0, split), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            && int.TryParse(text.AsSpan(split + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }
}
