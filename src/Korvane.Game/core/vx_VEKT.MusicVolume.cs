using Korvane.Platform;

// The music volume of the framework facade: written by the game's settings and runtime host, read by the audio
// controller each time it is enabled.
public static partial class vx_VEKT
{
    private static readonly EngineLocal<MusicState> Music = new(() => new MusicState());

    private sealed class MusicState
    {
        public float Volume = 1f;
    }

    public static float MusicVolume
    {
        get => Music.Value.Volume;
        set => Music.Value.Volume = value;
    }
}
