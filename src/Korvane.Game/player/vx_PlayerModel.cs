/// <summary>The framework's body model.</summary>
public class vx_PlayerModel : vx_PlayerModelBase
{
}
