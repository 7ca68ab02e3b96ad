/// <summary>How many pictures a pre-rendered map is cut into on each side.</summary>
public enum MiniMapRenderDivisions
{
    Single = 1,
    TwoByTwo = 2,
    ThreeByThree = 3,
    FourByFour = 4,
    FiveByFive = 5,
}
