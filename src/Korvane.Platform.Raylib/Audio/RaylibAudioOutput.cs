using RL = Raylib_cs.Raylib;
using RlStream = Raylib_cs.AudioStream;

namespace Korvane.Platform.Raylib;

/// <summary>
/// The sound card: one stereo float stream fed with the mix from the main thread. Two buffers of 2048 frames are
/// queued, about 90 ms at 44.1 kHz, enough to ride out slow frames. When no device opens, the output says so and
/// the audio system keeps time without it.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Frames = 2048;
    private readonly float[] _buffer = new float[Frames * 2];
    private RlStream _stream;
    private bool _opened;

    public RaylibAudioOutput(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(Frames);
        _stream = RL.LoadAudioStream((uint)sampleRate, 32, 2);
        RL.PlayAudioStream(_stream);
        _opened = true;
    }

    public bool IsAvailable => _opened;
    public int SampleRate { get; }

    public void Pump(VoiceMixer mixer)
    {
        if (!_opened) return;
        for (int guard = 0; guard < 4 && RL.IsAudioStreamProcessed(_stream); guard++)
        {
            mixer.Render(_buffer, SampleRate);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, Frames);
        }
    }

    public void Dispose()
    {
        if (_opened)
        {
            RL.UnloadAudioStream(_stream);
            _opened = false;
        }
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }
}
