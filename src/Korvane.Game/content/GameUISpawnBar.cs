using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>The spawn-protection bar of the heads-up display, where the framework's countdown stood: its title over a
/// bar that empties as the protection runs out; hidden until the local player spawns protected.</summary>
public static class GameUISpawnBar
{
    public const string Path = "SpawnProtection";

    public static GameUISpawnProtection Build(Transform hud, SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(holder);
        RectTransform content = At(hud, Path, new Vector2(0.5f, vx_UIReferences.SpawnProtectionHeight), Vector2.Zero, new Vector2(280f, 46f));
        content.Pivot = new Vector2(0.5f, 0.5f);
        LabelAt(content.Transform, "Title", "SPAWN PROTECTION", new Vector2(0.5f, 1f), new Vector2(0f, -11f), new Vector2(280f, 22f), 16, bold: true);
        RectTransform track = At(content.Transform, "Track", new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(260f, 8f));
        track.Pivot = new Vector2(0.5f, 0f);
        Box(track, new Color(0.05f, 0.06f, 0.07f, 0.75f));
        Image fill = Box(Node(track.Transform, "Fill"), Color.White);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        var bar = holder.AddComponent<GameUISpawnProtection>();
        bar.content = content.SceneObject;
        bar.progress = fill;
        content.SceneObject.SetActive(false);
        return bar;
    }
}
