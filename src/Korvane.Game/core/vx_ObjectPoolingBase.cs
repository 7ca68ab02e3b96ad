using System.Numerics;
using Korvane.Platform;

/// <summary>The scene's object pool: hands out placed, active copies of named templates.</summary>
public abstract class vx_ObjectPoolingBase : vx_Behaviour
{
    private sealed class Statics
    {
        public vx_ObjectPoolingBase? instance;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>The scene's pool, found on first use and cached; none when the scene has none.</summary>
    public static vx_ObjectPoolingBase? Instance
    {
        get
        {
            Statics s = State.Value;
            if (!s.instance.IsAlive())
                s.instance = FindFirst<vx_ObjectPoolingBase>();
            return s.instance;
        }
    }

    public abstract SceneObject? Instantiate(string objectName, Vector3 position, Quaternion rotation);
}
