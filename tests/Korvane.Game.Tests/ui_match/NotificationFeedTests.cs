/*
 * Runs the notice feed and the warning stack on a headless engine, with no match or network behind
 * them. The nested fixture builds both on one canvas and steps the engine in frames of 0.02 s.
 * Tests change the interface through Do, run frames where layout or expiry has to catch up, and
 * read rows, order and positions back through In. Asserts that follow a Do without a Run check
 * that the effect is immediate.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The heads-up notice feed and the warning stack, as the in-match scene builds them on a heads-up canvas.</summary>
public class NotificationFeedTests
{
    private const float Frame = 0.02f;

    private sealed class Hud : IDisposable
    {
        public Hud()
        {
            // Property initialisers run before the constructor body, so the engine already exists
            // when the feed is built inside it.
            Feed = Game.In(() => GameUINotices.Build(UiBuilder.Canvas("HUDCanvas", new Vector2(1280f, 720f)).Transform));
            Game.Step(Frame);
        }

        public HeadlessEngine Game { get; } = new();

        public HUDNotificationFeed Feed { get; }

        /// <summary>The notices on screen, top to bottom.</summary>
        public string[] Shown() => Game.In(() => Enumerable.Range(0, Feed.content!.Transform.ChildCount)
            .Select(i => Feed.content.Transform.GetChild(i))
            .Where(t => t.SceneObject.ActiveSelf)
            .Select(t => t.SceneObject.GetComponent<HUDNotificationMessage>()!.message!.Value)
            .ToArray());

        public void Add(string text) => Game.Do(() => Feed.AddMessage(text));

        public void Run(float seconds)
        {
            // The quotient is rounded before the cast because 0.02 has no exact float form and
            // truncation could lose a frame: 3.9 s gives 195 frames.
            for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
                Game.Step(Frame);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Notices_join_at_the_bottom_push_the_oldest_out_beyond_three_and_each_leaves_five_seconds_after_it_came()
    {
        using var hud = new Hud();
        hud.Add("first");
        hud.Run(1f);
        hud.Add("second");
        // Blank and empty texts must take no row. If either did, the limit of three would already
        // have pushed "first" out before the assert below.
        hud.Add("   ");
        hud.Add("");
        hud.Run(1f);
        hud.Add("third");
        Assert.Equal(["first", "second", "third"], hud.Shown());

        // Constructing the notification is enough to reach the feed. As the fourth notice it
        // removes "first" after only 2 s, by the limit and not by age.
        hud.Game.Do(() => _ = new VEKTLocalNotification("+25 Health"));
        Assert.Equal(["second", "third", "+25 Health"], hud.Shown());

        // "second" came 1 s after the start and leaves at 6 s; the other two stay until 7 s.
        hud.Run(3.9f);
        Assert.Equal(["second", "third", "+25 Health"], hud.Shown());
        // This moves the test from 5.9 s to 6.1 s, a margin of several frames on both sides of the
        // moment "second" expires.
        hud.Run(0.2f);
        Assert.Equal(["third", "+25 Health"], hud.Shown());
        hud.Run(1f);
        Assert.Empty(hud.Shown());

        for (int i = 0; i < 10; i++)
            hud.Add("again " + i);
        Assert.Equal(["again 7", "again 8", "again 9"], hud.Shown());
        // Fourteen notices have been accepted by now and Made is still 3, so rows are reused.
        Assert.Equal(3, hud.Game.In(() => hud.Feed.Made));
    }

    [Fact]
    public void A_disabled_feed_drops_what_it_is_given_and_clears_what_it_showed()
    {
        using var hud = new Hud();
        hud.Add("before");
        hud.Game.Do(() => hud.Feed.Enabled = false);
        Assert.Empty(hud.Shown());
        hud.Add("while off");
        hud.Game.Do(() => _ = new VEKTLocalNotification("also while off"));
        // The feed is enabled again and given a few frames, so a notice held back while it was off
        // would have shown up by the assert.
        hud.Game.Do(() => hud.Feed.Enabled = true);
        hud.Run(0.1f);
        Assert.Empty(hud.Shown());
        hud.Add("after");
        Assert.Equal(["after"], hud.Shown());
    }

    [Fact]
    public void A_short_notice_hugs_its_text_and_a_long_one_wraps_at_the_list_width_growing_in_height()
    {
        using var hud = new Hud();
        hud.Add("Picked up!");
        hud.Add("x");
        string longText = string.Join(' ', Enumerable.Repeat("Alpha captured the enemy flag", 6));
        hud.Add(longText);
        hud.Run(0.1f);
        (float Width, float Height, float TextWidth, int Lines)[] rows = hud.Game.In(() =>
        {
            Transform content = hud.Feed.content!.Transform;
            // The line count is the text's height wrapped at the row's inner width, divided by its
            // height at 10000, where it stays on one line. The 28 is the horizontal room a row
            // adds around its text, as the width assert for the short notice confirms.
            return Enumerable.Range(0, content.ChildCount)
                .Select(i => content.GetChild(i).SceneObject.GetComponent<HUDNotificationMessage>()!)
                .Where(m => m.SceneObject.ActiveSelf)
                .Select(m => (m.RectTransform.Rect.Width, m.RectTransform.Rect.Height, m.message!.GetPreferredWidth(),
                    (int)MathF.Round(m.message.GetPreferredHeight(m.RectTransform.Rect.Width - 28f) / m.message.GetPreferredHeight(10000f))))
                .ToArray();
        });
        Assert.Equal(3, rows.Length);
        Assert.Equal(rows[0].TextWidth + 28f, rows[0].Width, 0.01f);
        Assert.Equal(36f, rows[0].Height, 0.01f);
        // The single letter needs less than the minimum, so the row's width stops there and does
        // not hug the text.
        Assert.Equal(HUDNotificationMessage.MinimumWidth, rows[1].Width, 0.01f);
        Assert.Equal(GameUINotices.Width, rows[2].Width, 0.01f);
        Assert.True(rows[2].Lines >= 3, "the long notice wraps over several lines: " + rows[2].Lines);
        Assert.True(rows[2].Height > 36f * 1.5f, "the long notice grows in height: " + rows[2].Height);
    }

    [Fact]
    public void A_warning_shown_later_goes_on_top_pushing_the_other_down_by_its_height_and_spacing_and_hiding_it_closes_the_gap()
    {
        using var hud = new Hud();
        HUDWarningStack stack = hud.Game.In(() => hud.Feed.GetComponentInChildren<HUDWarningStack>()!);
        RectTransform afk = hud.Game.In(() => stack.warnings![0]!);
        RectTransform ping = hud.Game.In(() => stack.warnings![1]!);
        float Y(RectTransform w) => hud.Game.In(() => w.AnchoredPosition.Y);
        float afkHeight = hud.Game.In(() => afk.Rect.Height);

        hud.Game.Do(() => ping.SceneObject.SetActive(true));
        hud.Run(0.1f);
        Assert.Equal(0f, Y(ping));
        hud.Game.Do(() => afk.SceneObject.SetActive(true));
        hud.Run(0.1f);
        // This order is also the stack's own, so it can't show by itself that the later warning
        // wins; the toggling of ping further down does.
        Assert.Equal([afk, ping], hud.Game.In(() => stack.Ordered.ToArray()));
        Assert.Equal(0f, Y(afk));
        Assert.Equal(-(afkHeight + stack.spacing), Y(ping), 0.001f);

        hud.Game.Do(() => afk.SceneObject.SetActive(false));
        hud.Run(0.1f);
        Assert.Equal(0f, Y(ping));

        // Both showing: the one shown later is on top until a reset gives them the stack's own order again.
        hud.Game.Do(() => afk.SceneObject.SetActive(true));
        hud.Run(0.1f);
        Assert.Equal([afk, ping], hud.Game.In(() => stack.Ordered.ToArray()));
        // Switching ping off and on makes it the one shown later, which gives an order that
        // differs from the stack's own.
        hud.Game.Do(() => ping.SceneObject.SetActive(false));
        hud.Run(0.1f);
        hud.Game.Do(() => ping.SceneObject.SetActive(true));
        hud.Run(0.1f);
        Assert.Equal([ping, afk], hud.Game.In(() => stack.Ordered.ToArray()));
        // No frame runs after the reset, so both the order and the positions have to be right as
        // soon as it returns.
        hud.Game.Do(stack.ResetOrder);
        Assert.Equal([afk, ping], hud.Game.In(() => stack.Ordered.ToArray()));
        Assert.Equal(-(afkHeight + stack.spacing), Y(ping), 0.001f);
    }
}
