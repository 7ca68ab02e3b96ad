/// <summary>A component that draws a calling card.</summary>
public abstract class vx_CallingCardRenderBase : vx_Behaviour
{
    /// <summary>The card drawn last.</summary>
    public CallingCardData? CallingCard { get; protected set; }

    public abstract void Render(CallingCardData? card);
}
