using System.Globalization;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The vote-kick window: the vote tells it when a vote opens, what the local player voted, the running tally and the
/// outcome. The interface layer supplies the concrete window and writes its texts through the helpers here, which
/// escape the peers' names so that a name with markup in it shows as written.
/// </summary>
public abstract partial class vx_KickVotationUI : vx_Behaviour
{
    public abstract void OpenVotatation(RelayPlayer target, RelayPlayer requester);

    public abstract void OnSendLocalVote(bool yes);

    public abstract void OnReceiveVote(int yes, int no);

    public abstract void OnFinish(bool kicked);

    /// <summary>"VOTE BY: name" for the player who asked for the vote.</summary>
    public static string VoteByText(string requesterName) => WithName(vx_GameTexts.VoteBy, requesterName);

    /// <summary>"KICK 'name'?" for the player the vote is about.</summary>
    public static string KickQuestionText(string targetName) => WithName(vx_GameTexts.KickQuestion, targetName);

    /// <summary>"name HAS BEEN KICKED!" or "name HAS NOT BEEN KICKED!".</summary>
    public static string FinishText(bool kicked, string targetName) =>
        WithName(kicked ? vx_GameTexts.KickConfirmation : vx_GameTexts.KickFailed, targetName);

    private static string WithName(string format, string name) =>
        string.Format(CultureInfo.InvariantCulture, format, RichText.Escape(name));
}
