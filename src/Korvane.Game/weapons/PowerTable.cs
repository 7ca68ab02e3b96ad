/// <summary>Which weights of a weapon row rate its power.</summary>
public enum PowerTable
{
    Standard = 0,
    Sniper = 1,
    Shotgun = 2,
}
