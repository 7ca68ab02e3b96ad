namespace Korvane.Platform;

/// <summary>
/// Navigation of one engine: the navigation meshes in use and the agents walking on them. Agents compute requested
/// paths (a few per frame) and move at the start of each frame, before components' OnFrame. Added on first use.
/// </summary>
[ExecutionOrder(SystemOrder.Navigation)]
public sealed class NavigationSystem : EngineSystem
{
    /// <summary>Paths computed per frame at most; further requests stay pending until the next frame.</summary>
    public const int PathBudgetPerFrame = 16;

    private readonly List<(NavMeshData Data, SceneData? Scene)> _meshes = [];
    private readonly List<NavMeshAgent> _agents = [];

    public static NavigationSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<NavigationSystem>() ?? engine.AddSystem(new NavigationSystem());
    }

    public int MeshCount => _meshes.Count;

    internal List<NavMeshAgent> Agents => _agents;

    public void Add(NavMeshData data) => Add(data, null);

    internal void Add(NavMeshData data, SceneData? scene)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_meshes.Exists(m => ReferenceEquals(m.Data, data))) return;
        _meshes.Add((data, scene));
    }

    public bool Remove(NavMeshData data)
    {
        int removed = _meshes.RemoveAll(m => ReferenceEquals(m.Data, data));
        if (removed > 0) ForgetMesh(data);
        return removed > 0;
    }

    public void RemoveAll()
    {
        foreach ((NavMeshData data, _) in _meshes.ToArray()) Remove(data);
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Scene != scene.Data) continue;
            NavMeshData data = _meshes[i].Data;
            _meshes.RemoveAt(i);
            ForgetMesh(data);
        }
    }

    protected internal override void FrameStart()
    {
        float dt = Engine.Time.DeltaTime;
        int budget = PathBudgetPerFrame;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Step(dt, ref budget);
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>The mesh point nearest to a position within a distance, over every mesh.</summary>
    internal NavMeshData? Nearest(System.Numerics.Vector3 position, float maxDistance, out int cell, out System.Numerics.Vector3 point)
    {
        NavMeshData? best = null;
        cell = -1;
        point = position;
        float bestDistance = float.PositiveInfinity;
        foreach ((NavMeshData data, _) in _meshes)
        {
            int c = data.NearestCell(position, maxDistance, out System.Numerics.Vector3 p, out float d);
            if (c < 0 || d >= bestDistance) continue;
            best = data;
            cell = c;
            point = p;
            bestDistance = d;
        }
        return best;
    }

    private void ForgetMesh(NavMeshData data)
    {
        foreach (NavMeshAgent agent in _agents) agent.MeshRemoved(data);
    }
}
