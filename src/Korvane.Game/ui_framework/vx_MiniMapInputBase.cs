/// <summary>Where the minimap reads its own inputs from.</summary>
public abstract class vx_MiniMapInputBase
{
    public virtual void Init()
    {
    }

    /// <summary>The input went down this frame.</summary>
    public abstract bool IsInputDown(MiniMapInput input);
}
