using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// "MiniMapYard": the minimap kit on its own over a yard of coloured blocks. The map follows a walker circling the yard
/// and shows the yard's pre-rendered pictures, with a compass under it; M opens it full screen over the whole yard,
/// where it can be dragged and a click marks the ground.
/// </summary>
public static class MiniMapYard
{
    public const string SceneName = "MiniMapYard";
    public const float YardSize = 30f;
    public const int WalkerLayer = 8;

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(new Vector3(0f, 16f, -20f), new Vector3(0f, 0f, 0f));
        Greybox.Block("North Block", new Vector3(0f, 1f, 10f), new Vector3(8f, 2f, 3f), Greybox.Roof);
        Greybox.Block("East Block", new Vector3(10f, 1f, 0f), new Vector3(3f, 2f, 8f), Greybox.MedKit);
        Greybox.Block("South Block", new Vector3(0f, 1f, -10f), new Vector3(8f, 2f, 3f), Greybox.Team1);
        Greybox.Block("West Block", new Vector3(-10f, 1f, 0f), new Vector3(3f, 2f, 8f), Greybox.AmmoKit);
        var bounds = new SceneObject("MiniMap Bounds").AddComponent<vx_MiniMapBounds>();
        bounds.Size = new Vector2(YardSize, YardSize);
        var walker = Greybox.Block("Walker", new Vector3(0f, 1f, -5f), new Vector3(0.8f, 2f, 0.8f), Color.White);
        // Moving things stay out of the pictures: the map's icons show them.
        walker.Layer = WalkerLayer;
        walker.AddComponent<Walker>();
        Canvas canvas = UiBuilder.Canvas("HUD", new Vector2(1280f, 720f));
        UiBuilder.EventSystem();
        vx_MiniMap map = vx_MiniMap.Build(canvas.Transform);
        map.SetTarget(walker.Transform);
        map.mapBounds = bounds;
        Text hint = HudParts.Label(canvas.Transform, "Hint", new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(600f, 24f), 18,
            TextAnchor.LowerLeft);
        hint.Value = "M: full-screen map    drag: move it    click: mark the ground    - and =: zoom";
        new SceneObject("MiniMap Pictures").AddComponent<Pictures>().map = map;
    }

    /// <summary>Takes the yard's pictures on the first frame, once every block is in place.</summary>
    private sealed class Pictures : Component
    {
        public vx_MiniMap? map;

        protected override void OnStarted() =>
            map?.UsePictures(map.mapBounds!, MiniMapRenderDivisions.TwoByTwo, 512, ~(1 << WalkerLayer));
    }

    /// <summary>Walks a circle round the yard's middle, facing the way it goes.</summary>
    private sealed class Walker : Component
    {
        public const float Radius = 5f;
        public const float DegreesPerSecond = 20f;

        protected override void OnFrame()
        {
            float angle = Time.TimeSinceStart * DegreesPerSecond * GameMath.Deg2Rad;
            Transform.Position = new Vector3(MathF.Sin(angle) * Radius, 1f, -MathF.Cos(angle) * Radius);
            Transform.Rotation = Quat.Euler(0f, 90f - angle * GameMath.Rad2Deg, 0f);
        }
    }
}
