using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The plane a picture-mode map camera looks at: the map render's pictures laid over the bounds, on the map's own layer
/// so that only the map camera sees them, with an optional grid cutting the bounds into areas.
/// </summary>
public class vx_MiniMapPlane : Component
{
    /// <summary>How far above the pictures the grid lies, so the two never fight.</summary>
    public const float GridLift = 0.05f;

    public const float GridLineWidth = 0.12f;

    private readonly List<MeshRenderer> _pieces = new();
    private readonly List<MeshRenderer> _grid = new();
    private vx_MiniMapBounds? _bounds;
    private int _layer;
    private Color _gridColor = new(0f, 0f, 0f, 0.7f);

    public IReadOnlyList<MeshRenderer> Pieces => _pieces;

    public IReadOnlyList<MeshRenderer> GridLines => _grid;

    /// <summary>Lays the render over the bounds on <paramref name="layer"/>.</summary>
    public void Setup(vx_MiniMapBounds bounds, vx_MapRender render, int layer)
    {
        ArgumentNullException.ThrowIfNull(render);
        _bounds = bounds ?? throw new ArgumentNullException(nameof(bounds));
        _layer = layer;
        SceneObject.Layer = layer;
        Transform.Position = bounds.Center;
        Transform.Rotation = bounds.Turn;
        if (render.IsSingle())
            SetMapTexture(render.GetSingle());
        else
            SetupMultiRender(render);
    }

    /// <summary>One piece for each picture of a divided render.</summary>
    public void SetupMultiRender(vx_MapRender render)
    {
        ArgumentNullException.ThrowIfNull(render);
        Clear(_pieces);
        int n = render.GetNumberOfDivisions();
        for (int row = 0; row < n; row++)
        {
            for (int column = 0; column < n; column++)
                AddPiece(render.GetSnapshot(row * n + column), column, row, n);
        }
    }

    /// <summary>One picture over the whole bounds.</summary>
    public void SetMapTexture(Texture? picture)
    {
        Clear(_pieces);
        AddPiece(picture, 0, 0, 1);
    }

    /// <summary>Cuts the bounds into <paramref name="areas"/> areas on each side; none for fewer than two.</summary>
    public void SetGridSize(int areas, float opacity)
    {
        Clear(_grid);
        if (_bounds is null || areas < 2)
            return;
        _gridColor = new Color(0f, 0f, 0f, Math.Clamp(opacity, 0f, 1f));
        Vector2 size = _bounds.Size;
        for (int i = 1; i < areas; i++)
        {
            float across = (i / (float)areas - 0.5f) * size.X;
            float along = (i / (float)areas - 0.5f) * size.Y;
            AddLine($"Grid Column {i}", new Vector3(across, GridLift, 0f), new Vector3(GridLineWidth, 1f, size.Y));
            AddLine($"Grid Row {i}", new Vector3(0f, GridLift, along), new Vector3(size.X, 1f, GridLineWidth));
        }
    }

    public void SetActiveGrid(bool active)
    {
        foreach (MeshRenderer line in _grid)
            line.SceneObject.SetActive(active);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    private void AddPiece(Texture? picture, int column, int row, int n)
    {
        Vector2 size = _bounds!.Size;
        var material = new Material(Shader.Unlit) { Name = "MiniMap Picture", MainTexture = picture };
        MeshRenderer piece = MeshRenderer.Create($"Picture {row} {column}", Meshes.Plane(1f, 1f), material, Transform);
        piece.SceneObject.Layer = _layer;
        piece.Transform.LocalPosition = new Vector3(((column + 0.5f) / n - 0.5f) * size.X, 0f, ((row + 0.5f) / n - 0.5f) * size.Y);
        piece.Transform.LocalScale = new Vector3(size.X / n, 1f, size.Y / n);
        _pieces.Add(piece);
    }

    private void AddLine(string name, Vector3 position, Vector3 scale)
    {
        var material = new Material(Shader.Find("Unlit/Transparent")!) { Name = "MiniMap Grid", Color = _gridColor };
        MeshRenderer line = MeshRenderer.Create(name, Meshes.Plane(1f, 1f), material, Transform);
        line.SceneObject.Layer = _layer;
        line.Transform.LocalPosition = position;
        line.Transform.LocalScale = scale;
        _grid.Add(line);
    }

    private static void Clear(List<MeshRenderer> renderers)
    {
        foreach (MeshRenderer renderer in renderers)
        {
            if (renderer.IsAlive())
                EngineObject.Destroy(renderer.SceneObject);
        }

        renderers.Clear();
    }
}
