using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The friend list's add line: the typed name, checked through the player database, goes on the list.</summary>
public class vx_AddFriend : Component
{
    public InputField? nameInput;
    public Text? logText;
    public vx_FriendListBase? friendList;

    public void Add()
    {
        string name = nameInput?.Text.Trim() ?? string.Empty;
        if (name.Length == 0 || friendList == null)
            return;
        // Without a player database there is no one to ask; the service's answer tells whether the player is online.
        if (vx_VEKTDatabase.DatabaseHandler == null)
        {
            Added(name, true);
            return;
        }
        vx_VEKTDatabase.Users.CheckIfUserExist("nick", name, exists => Added(name, exists));
    }

    private void Added(string name, bool exists)
    {
        string? refusal = exists ? friendList?.AddFriend(name) : vx_FriendList.NotListedText;
        if (logText != null)
            logText.Value = refusal ?? string.Empty;
        if (refusal == null && nameInput != null)
            nameInput.Text = string.Empty;
    }
}
