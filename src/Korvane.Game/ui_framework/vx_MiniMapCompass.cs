using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// A compass strip under the map: North, East, South and West slide along it as the followed heading turns, the one
/// straight ahead at its middle; a marker more than a quarter turn away is off the strip and hidden.
/// </summary>
public class vx_MiniMapCompass : vx_Behaviour
{
    /// <summary>Degrees each side of the middle that the strip shows.</summary>
    public const float HalfSpan = 90f;

    public static readonly Color NorthColor = new(0.9411765f, 0.7450980f, 0.0980392f);

    public vx_MiniMap? map;

    /// <summary>The strip's width in interface units.</summary>
    public float CompassSize = 175f;

    /// <summary>North, East, South and West, in that order.</summary>
    public RectTransform?[] markers = new RectTransform?[4];

    /// <summary>The heading the markers were last placed for, 0 to 360 degrees.</summary>
    public float Heading { get; private set; }

    /// <summary>Builds the strip under the map's frame and ties it to the map.</summary>
    public static vx_MiniMapCompass Build(vx_MiniMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Transform frame = map.FrameRoot!.Transform;
        RectTransform strip = HudParts.Place(frame, "Compass", new Vector2(0.5f, 0f), new Vector2(0f, -4f), new Vector2(map.CompassSize, 20f));
        strip.Pivot = new Vector2(0.5f, 1f);
        HudParts.Box(strip.Transform, "Backing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(map.CompassSize, 20f), HudParts.Backing)
            .RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        HudParts.Box(strip.Transform, "Ahead", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2f, 5f), Color.White);
        var compass = strip.SceneObject.AddComponent<vx_MiniMapCompass>();
        compass.map = map;
        compass.CompassSize = map.CompassSize;
        string[] names = ["N", "E", "S", "W"];
        for (int i = 0; i < names.Length; i++)
        {
            Text letter = HudParts.Label(strip.Transform, names[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f), 15,
                TextAnchor.MiddleCenter, bold: true);
            letter.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            letter.Value = names[i];
            letter.Color = i == 0 ? NorthColor : Color.White;
            compass.markers[i] = letter.RectTransform;
        }

        compass.SetHeading(0f);
        return compass;
    }

    /// <summary>Places the markers for a heading in degrees (any value; taken from 0 to 360).</summary>
    public void SetHeading(float degrees)
    {
        Heading = ((degrees % 360f) + 360f) % 360f;
        float perDegree = CompassSize / 2f / HalfSpan;
        for (int i = 0; i < markers.Length; i++)
        {
            if (markers[i] is not { } marker)
                continue;
            float offset = GameMath.DeltaAngle(Heading, i * 90f);
            bool shown = Math.Abs(offset) <= HalfSpan;
            marker.SceneObject.SetActive(shown);
            if (shown)
                marker.AnchoredPosition = new Vector2(offset * perDegree, 0f);
        }
    }

    protected internal override void OnUpdate()
    {
        if (map is not null && map.m_Target.IsAlive())
            SetHeading(map.m_Target!.EulerAngles.Y);
    }
}
