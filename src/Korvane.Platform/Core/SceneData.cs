/*
 * Holds the shared record that scene handles point to, with its root objects and a state that
 * SceneManager moves from Loading through Loaded to Unloaded.
 */
namespace Korvane.Platform;

internal enum SceneState
{
    Loading,
    Loaded,
    Unloaded,
}

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneData(string name, int buildIndex, int handle)
{
    public readonly List<SceneObject> roots = new();
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
    public int Handle { get; } = handle;
    public SceneState State { get; set; } = SceneState.Loading;
}
