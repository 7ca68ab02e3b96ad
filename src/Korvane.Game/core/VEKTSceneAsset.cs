/// <summary>A scene named by the game data.</summary>
public class VEKTSceneAsset
{
    public string Name = string.Empty;
    public string Path = string.Empty;

    public bool IsEmpty => string.IsNullOrEmpty(Name);
}
