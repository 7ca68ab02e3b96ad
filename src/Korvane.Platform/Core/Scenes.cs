/*
 * Forwards scene queries, loading, unloading and scene events to the scene manager of whichever
 * engine is current at the moment of the call. It holds no state of its own, so two calls made
 * under different current engines reach different managers. Arguments go through unchecked, and an
 * exception from the manager reaches the caller.
 */
namespace Korvane.Platform;

/// <summary>Static view of the current engine's scenes (<see cref="Engine.Scenes"/>).</summary>
public static class Scenes
{
    /// <summary>
    /// Resolved again on each use, because a stored manager would still belong to the earlier
    /// engine once the current one changes.
    /// </summary>
    private static SceneManager Manager => Engine.Current.Scenes;

    public static Scene ActiveScene => Manager.ActiveScene;
    public static int SceneCount => Manager.SceneCount;
    public static Scene PersistentScene => Manager.PersistentScene;

    public static void Register(string name, Action<Scene> build) => Manager.Register(name, build);
    public static bool IsInBuildList(string name) => Manager.IsInBuildList(name);
    public static int BuildIndexOf(string name) => Manager.BuildIndexOf(name);
    public static Scene GetSceneAt(int index) => Manager.GetSceneAt(index);
    public static Scene GetSceneByName(string name) => Manager.GetSceneByName(name);
    public static bool SetActiveScene(Scene scene) => Manager.SetActiveScene(scene);
    public static void LoadScene(string name, LoadMode mode = LoadMode.Single) => Manager.LoadScene(name, mode);
    public static void LoadScene(int buildIndex, LoadMode mode = LoadMode.Single) => Manager.LoadScene(buildIndex, mode);
    public static SceneLoadOperation LoadSceneAsync(string name, LoadMode mode = LoadMode.Single) => Manager.LoadSceneAsync(name, mode);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadMode mode = LoadMode.Single) => Manager.LoadSceneAsync(buildIndex, mode);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => Manager.UnloadSceneAsync(scene);
    public static AsyncOperation UnloadSceneAsync(string name) => Manager.UnloadSceneAsync(name);

    /// <summary>
    /// The subscription lands on the manager that is current when it is made. A handler added under
    /// engine A must therefore be removed while A is current; under engine B the removal goes to
    /// B's manager and A keeps the handler.
    /// </summary>
    public static event Action<Scene, LoadMode>? SceneLoaded
    {
        add => Manager.SceneLoaded += value;
        remove => Manager.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Manager.SceneUnloaded += value;
        remove => Manager.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Manager.ActiveSceneChanged += value;
        remove => Manager.ActiveSceneChanged -= value;
    }
}
