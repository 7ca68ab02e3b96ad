using System.Numerics;
using System.Reflection;
using Korvane.Platform;

/// <summary>Scene loading, platform flags, distances and small engine conveniences.</summary>
public static class vx_UtilityHelper
{
    public static readonly Vector3 VectorForward = new(0f, 0f, 1f);

    /// <summary>The game always runs as on a touch device: every platform branch takes the touch path.</summary>
    public static bool isMobile => true;

    /// <summary>The cursor is never confined, so its state always reads as free.</summary>
    public static bool GetCursorState() => true;

    private sealed class CursorBlock
    {
        public bool Blocked;
    }

    private static readonly EngineLocal<CursorBlock> CursorState = new(() => new CursorBlock());

    /// <summary>While true, <see cref="LockCursor"/> does nothing.</summary>
    public static bool BlockCursorForUser
    {
        get => CursorState.Value.Blocked;
        set => CursorState.Value.Blocked = value;
    }

    /// <summary>Hides the pointer when <paramref name="mLock"/> is true and shows it otherwise; it is never confined.</summary>
    public static void LockCursor(bool mLock)
    {
        if (BlockCursorForUser)
            return;
        Cursor.Visible = !mLock;
        Cursor.LockState = CursorLockMode.None;
    }

    /// <summary>Loads the scene alone, through the configured scene loader when there is one.</summary>
    public static void LoadLevel(string scene) => Load(scene, LoadMode.Single);

    public static void LoadLevelAdditive(string scene) => Load(scene, LoadMode.Additive);

    public static void SetActiveScene(string scene)
    {
        SceneManager scenes = Engine.Current.Scenes;
        Scene loaded = scenes.GetSceneByName(scene);
        if (!loaded.IsValid)
        {
            Log.Error("Scene " + scene + " not found.");
            return;
        }
        scenes.SetActiveScene(loaded);
    }

    public static bool SceneExistsInBuildSettings(string sceneName) => Engine.Current.Scenes.IsInBuildList(sceneName);

    public static float Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);

    public static float SquaredDistance(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);

    public static bool IsWithinDistance(Vector3 a, Vector3 b, float distance) =>
        Vector3.DistanceSquared(a, b) <= distance * distance;

    /// <summary>The first object named exactly <paramref name="name"/>, depth first from <paramref name="go"/> itself;
    /// none when no object bears the name.</summary>
    public static SceneObject? FindInChildren(SceneObject go, string name, bool inactiveObjects)
    {
        if (go.Name == name)
            return go;
        Transform transform = go.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SceneObject child = transform.GetChild(i).SceneObject;
            if (!inactiveObjects && !child.ActiveSelf)
                continue;
            SceneObject? found = FindInChildren(child, name, inactiveObjects);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Copies every public instance field from one component to another of the same type.</summary>
    public static void CopyComponentFields(Component source, Component target)
    {
        Type type = source.GetType();
        if (type != target.GetType())
        {
            Log.Error("Source and target must be of the same type.");
            return;
        }
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.IsInitOnly)
                field.SetValue(target, field.GetValue(source));
        }
    }

    private static void Load(string scene, LoadMode mode)
    {
        vx_SceneLoaderBase? loader = vx_GlobalReferences.I?.sceneLoader;
        if (loader != null)
            loader.LoadScene(scene, mode);
        else
            Engine.Current.Scenes.LoadScene(scene, mode);
    }
}
