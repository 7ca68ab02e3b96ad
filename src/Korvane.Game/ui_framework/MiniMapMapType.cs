/// <summary>A local map follows its target; a global map shows the whole level and does not zoom.</summary>
public enum MiniMapMapType
{
    Local = 0,
    Global = 1,
}
