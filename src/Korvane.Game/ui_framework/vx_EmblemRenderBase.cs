/// <summary>A component that draws an emblem.</summary>
public abstract class vx_EmblemRenderBase : vx_Behaviour
{
    /// <summary>The emblem drawn last.</summary>
    public EmblemData? Avatar { get; protected set; }

    public abstract void Render(EmblemData? emblem);
}
