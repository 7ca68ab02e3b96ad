using Korvane.Platform;

/// <summary>The name over a player or bot body. This part holds the switch that stops every plate from drawing; the
/// interface layer adds the plates.</summary>
public abstract partial class vx_NamePlateBase : vx_Behaviour
{
    private sealed class Statics
    {
        public bool BlockDraw;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    public static bool BlockDraw
    {
        get => State.Value.BlockDraw;
        set => State.Value.BlockDraw = value;
    }
}
