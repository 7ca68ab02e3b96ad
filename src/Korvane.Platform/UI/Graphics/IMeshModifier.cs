namespace Korvane.Platform.UI;

/// <summary>A component that changes the mesh of the graphic on its object each time that graphic rebuilds it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}
