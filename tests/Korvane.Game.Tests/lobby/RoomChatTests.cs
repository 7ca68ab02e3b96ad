/*
 * Builds a vx_RoomChat in each client's map, sends lines from ben, and reads back the text that he
 * and ana show. A line travels through the room and comes back to its sender too, so the test
 * waits for delivery before it compares. The two clients are put on opposing teams first, because
 * the check of the team line depends on it.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The framework's own room chat, placed in the map on real clients: its seven-line buffer, team lines and
/// the names it shows.</summary>
public class RoomChatTests
{
    private static vx_RoomChat Place(MatchClient c) => c.In(() =>
    {
        var canvas = UiBuilder.Canvas("Chat", new System.Numerics.Vector2(1280f, 720f));
        var holder = UiBuilder.Child(canvas.Transform, "RoomChat").SceneObject;
        // The holder stays inactive until both fields are set, so the chat wakes with its text and
        // input in place.
        holder.SetActive(false);
        var chat = holder.AddComponent<vx_RoomChat>();
        chat.chatText = UiBuilder.Child<Text>(holder.Transform, "Lines");
        chat.chatInputField = UiBuilder.Child<InputField>(holder.Transform, "Input");
        holder.SetActive(true);
        return chat;
    });

    private static string[] Lines(MatchClient c, vx_RoomChat chat) => c.In(() => chat.chatText!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void The_room_chat_keeps_seven_lines_drops_an_enemys_team_line_and_names_a_nameless_sender_by_number()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        c[0].Do(() => c[0].Manager.JoinTeam(Team.Team1));
        c[1].Do(() => c[1].Manager.JoinTeam(Team.Team2));
        // Both clients must know both teams before a team line is sent; otherwise its absence at
        // ana's end could come from an unknown team rather than from an enemy one.
        room.UntilDelivered(() => c.All(x => x.In(() => x.Client.CurrentRoom!.Players.Values.All(p => p.GetPlayerTeam() != Team.None))),
            "both teams are known");
        vx_RoomChat[] chats = [Place(c[0]), Place(c[1])];
        room.Run(0.1f);

        c[1].Do(() => chats[1].messageTarget = vx_RoomChat.MessageTarget.Team);
        c[1].Do(() => chats[1].SetChat("bravo only"));
        room.UntilDelivered(() => Lines(c[1], chats[1]).Contains("[TEAM] [ben]:bravo only"), "the team line comes back to its sender");
        // Ben already has his line back; the extra time gives a copy for ana the chance to show up
        // before her chat is found to hold just the opening text.
        room.Run(0.3f);
        Assert.Equal([vx_GameTexts.OpenChatStart], Lines(c[0], chats[0]));
        c[1].Do(() => chats[1].messageTarget = vx_RoomChat.MessageTarget.All);
        for (int i = 1; i <= 8; i++)
        {
            int n = i;
            c[1].Do(() => chats[1].SetChat("line " + n));
        }
        room.UntilDelivered(() => Lines(c[0], chats[0]).LastOrDefault() == "[ALL] [ben]:line 8", "the eighth line arrives");
        string[] shown = Lines(c[0], chats[0]);
        Assert.Equal(7, shown.Length);
        Assert.Equal("[ALL] [ben]:line 2", shown[0]);

        // A nameless sender shows as "Player" and his number; an empty submit closes the input without a line.
        c[1].Do(() => c[1].Client.NickName = string.Empty);
        room.UntilDelivered(() => c[0].In(() => c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!.NickName.Length == 0), "the empty name is known");
        c[1].Do(() => chats[1].SetChat("who am I"));
        room.UntilDelivered(() => Lines(c[0], chats[0]).LastOrDefault() == $"[ALL] [Player {c[1].Actor}]:who am I", "the nameless line arrives");
        c[0].Do(() => chats[0].OnSubmit());
        Assert.True(c[0].In(() => vx_GameData.isChatting && chats[0].chatInputField!.SceneObject.ActiveSelf));
        c[0].Do(() => chats[0].OnSubmit());
        Assert.False(c[0].In(() => vx_GameData.isChatting));
        // Time for a stray line to travel: the last line at ben's end must still be his own.
        room.Run(0.5f);
        Assert.Equal($"[ALL] [Player {c[1].Actor}]:who am I", Lines(c[1], chats[1]).Last());
    }
}
