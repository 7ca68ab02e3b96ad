/// <summary>One layer of aim assistance: how far it searches, how wide, and how strongly it turns the view.</summary>
public class AssistLayer
{
    public float maxDistance = 100f;

    /// <summary>Share of the way towards the target, 0 to 1.</summary>
    public float assistence = 0.5f;

    /// <summary>Diameter of the search along the view.</summary>
    public float detectArea = 2f;
}
