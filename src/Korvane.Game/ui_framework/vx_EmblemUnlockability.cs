/// <summary>A cell of the emblem grid.</summary>
public class vx_EmblemUnlockability : CosmeticUnlockability
{
}
