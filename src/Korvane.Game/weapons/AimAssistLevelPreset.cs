/// <summary>The layers of aim assistance, searched in order.</summary>
public class AimAssistLevelPreset
{
    public AssistLayer[] assistLayers = [new AssistLayer()];

    public AssistLayer this[int index] => assistLayers[index];

    public int Count => assistLayers.Length;
}
