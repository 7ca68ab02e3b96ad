using VEKT.Internal;

/// <summary>The abstract crosshair. This part holds showing and hiding it, which the match flow uses.</summary>
public abstract partial class vx_CrosshairBase : vx_Behaviour
{
    /// <summary>While set the crosshair stays hidden.</summary>
    public bool Block;

    public static vx_CrosshairBase? Instance => SceneInstance<vx_CrosshairBase>.Get();

    public abstract void Show(bool active);
}
