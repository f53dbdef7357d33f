using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using Raylib_cs;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Feeds the mixer's float stereo blocks to a Raylib audio stream from the main loop. Raylib's stream holds two
/// blocks of <see cref="BlockFrames"/> (≈70 ms in all), so a 60 fps loop refills one well before the device runs dry.
/// Every Raylib audio call happens only while the device is ready.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream block (≈35 ms at 44.1 kHz).</summary>
    public const int BlockFrames = 1536;
    private const int MaxBlocksPerFrame = 4;

    private static bool s_deviceTried, s_deviceOpened;
    private AudioStream _stream;
    private readonly float[] _block = new float[BlockFrames * 2];
    private bool _paused, _disposed;

    private RaylibAudioOutput(AudioStream stream) { _stream = stream; }

    public bool IsAudible => !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the audio device (once per process) and a stream; without a device, a silent output.</summary>
    public static IAudioOutput Open()
    {
        try
        {
            if (!s_deviceTried)
            {
                s_deviceTried = true;
                if (!Raylib.IsAudioDeviceReady())
                {
                    NativeChatter.AudioProbe(Raylib.InitAudioDevice);
                    s_deviceOpened = Raylib.IsAudioDeviceReady();
                }
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no audio device, playing silently");
                return new NullAudioOutput();
            }
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Raylib.LoadAudioStream((uint)AudioMixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("audio: could not open an audio stream, playing silently");
                return new NullAudioOutput();
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e)
        {
            // a missing native library or audio back-end must not stop the game
            Log.Warning("audio: output unavailable (" + e.Message + "), playing silently");
            return new NullAudioOutput();
        }
    }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (_paused || _disposed || !Raylib.IsAudioDeviceReady()) return;
        for (int n = 0; n < MaxBlocksPerFrame && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            mixer.MixInto(_block, BlockFrames);
            fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused || _disposed) return;
        _paused = paused;
        if (!Raylib.IsAudioDeviceReady()) return;
        if (paused) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib.IsAudioDeviceReady()) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (s_deviceOpened) { Raylib.CloseAudioDevice(); s_deviceOpened = false; s_deviceTried = false; }
    }
}
