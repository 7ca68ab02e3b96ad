namespace Korvane.Platform;

/// <summary>
/// Asynchronous scene load. Progress reaches 0.9 once loaded and stays there while <see cref="AllowActivation"/>
/// is false; activation builds the scene at the end of a frame and completes the operation.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex, LoadMode mode)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    public string SceneName { get; }
    internal int BuildIndex { get; }
    public LoadMode Mode { get; }
    public bool AllowActivation { get; set; } = true;

    /// <summary>The loaded scene, once done.</summary>
    public Scene Scene { get; internal set; }

    internal bool Prepared { get; set; }
}
