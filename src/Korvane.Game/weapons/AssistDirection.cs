/// <summary>What aim assistance turns the view towards: the body part's centre or the point the search touched.</summary>
public enum AssistDirection
{
    ToObjectCenter = 0,
    ToHitPoint = 1,
}
