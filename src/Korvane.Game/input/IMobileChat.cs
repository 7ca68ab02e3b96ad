namespace VEKT.Mobile;

/// <summary>The room chat as the touch hub's chat button sees it; the scene's room chat implements it.</summary>
public interface IMobileChat
{
    /// <summary>Sends the text typed so far.</summary>
    void SubmitChat();
}
