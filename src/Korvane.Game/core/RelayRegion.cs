/// <summary>A selectable server region: its shown name and the service's region code.</summary>
public class RelayRegion
{
    public string Name = string.Empty;
    public SeverRegionCode Identifier;
}
