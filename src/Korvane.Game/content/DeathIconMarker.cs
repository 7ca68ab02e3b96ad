using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The mark over a fallen team-mate: a red disc with a white cross, drawn over the view above where the body fell, so
/// the team sees where its losses are, also through walls. It fades over its last second and then goes back to the
/// pool. Pooled as "deathicon"; the health components place it.
/// </summary>
public sealed class DeathIconMarker : Component
{
    public const string PoolName = "deathicon";

    /// <summary>Seconds the mark stays, its fade included.</summary>
    public const float Lifetime = 6f;
    public const float FadeSeconds = 1f;

    /// <summary>Metres above the body's feet.</summary>
    public const float Lift = 2.1f;

    /// <summary>Window pixels across.</summary>
    public const float Size = 30f;

    public static readonly Color32 DiscColor = new(200, 30, 30, 255);

    private static readonly Lazy<Texture2D> Picture = new(Draw);

    private float _shownAt;

    /// <summary>Where the last repaint drew the mark (window pixels from the top-left); empty when it drew nothing.</summary>
    public Rect LastDrawn { get; private set; }

    /// <summary>Marks over fallen team-mates at once: a team's whole side falling in a few seconds.</summary>
    public const int PoolSize = 8;

    /// <summary>Puts a mark from the scene's pool at <paramref name="position"/>; the pool of marks is set up with the
    /// first, so a scene where no team-mate falls makes none. Nothing in a scene without a pool.</summary>
    public static SceneObject? Place(Vector3 position, Quaternion rotation)
    {
        if (vx_ObjectPoolingBase.Instance is not vx_ObjectPooling pool)
            return null;
        if (pool.GetPool(PoolName) is null)
        {
            TemplateRegistry templates = Engine.Current.Templates;
            if (!templates.Has(PoolName))
                templates.Register(PoolName, () => new SceneObject(PoolName).AddComponent<DeathIconMarker>().SceneObject);
            pool.RegisterObject(PoolName, PoolName, PoolSize, false);
        }
        return pool.Instantiate(PoolName, position, rotation);
    }

    protected override void OnEnabled() => _shownAt = Time.TimeSinceStart;

    protected override void OnFrame()
    {
        if (Time.TimeSinceStart - _shownAt >= Lifetime)
            SceneObject.SetActive(false);
    }

    protected override void OnImmediateDraw()
    {
        LastDrawn = default;
        if (vx_PauseMenuBase.IsCoveringView || vx_ScopeUIBase.Instance is vx_ScopeUI { IsShowing: true } || vx_MiniMap.CoversView
            || Camera.Main is not { } camera)
            return;
        Vector3 screen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, Lift, 0f));
        if (screen.Z <= 0f)
            return;
        Vector2 at = Screen.ToSurface(new Vector2(screen.X, screen.Y));
        var rect = new Rect(at.X - Size / 2f, at.Y - Size / 2f, Size, Size);
        float left = Lifetime - (Time.TimeSinceStart - _shownAt);
        Color before = ImmediateGui.Color;
        ImmediateGui.Color = new Color(1f, 1f, 1f, GameMath.Clamp01(left / FadeSeconds));
        ImmediateGui.DrawTexture(rect, Picture.Value);
        ImmediateGui.Color = before;
        LastDrawn = rect;
    }

    private static Texture2D Draw()
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = "Death icon" };
        var white = new Color32(255, 255, 255, 255);
        var rim = new Color32(40, 8, 8, 255);
        var clear = new Color32(0, 0, 0, 0);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The cross's arms run along both diagonals, a little more than two pixels thick.
                bool cross = r < 10.5f && (MathF.Abs(dx - dy) < 2.4f || MathF.Abs(dx + dy) < 2.4f);
                Color32 pixel = r > 15.5f ? clear : r > 14f ? rim : cross ? white : DiscColor;
                texture.SetPixel(x, y, pixel);
            }
        }
        texture.Apply();
        return texture;
    }
}
