using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Audio;

/// <summary>
/// Sound output: one float stereo stream that raylib's audio thread fills from our own mixer, so pitch,
/// one-shots, roll-off and the global pause work the same for every sound. Without a sound device the
/// game runs silently.
/// </summary>
public static unsafe class RaylibAudio
{
    private static AudioMixer? _mixer;
    private static AudioStream _stream;
    private static bool _tried;
    private static bool _ready;

    /// <summary>True once a sound device is open and the mixer is playing into it.</summary>
    public static bool IsReady => _ready;

    /// <summary>Opens the sound device and starts the output stream. Safe to call more than once.</summary>
    public static void Init()
    {
        if (_tried) return;
        _tried = true;
        // raylib reports a missing device itself; we say it once in our own log instead.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No sound device found: the game runs without sound.");
            return;
        }
        _mixer = new AudioMixer(AudioSettings.SampleRate);
        // Small buffers keep the delay between a button press and its click short; the callback fills them on the audio thread.
        RL.SetAudioStreamBufferSizeDefault(1024);
        _stream = RL.LoadAudioStream(AudioSettings.SampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            Log.Warning("The sound output could not be opened: the game runs without sound.");
            RL.CloseAudioDevice();
            _mixer = null;
            return;
        }
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
        _ready = true;
    }

    /// <summary>Once a frame, after the frame's work: hands what the engine plays now to the mixer.</summary>
    public static void Update(Runtime rt)
    {
        if (!_tried) Init();
        if (_ready) _mixer!.Sync(rt);
    }

    /// <summary>Stops the output and closes the device.</summary>
    public static void Shutdown()
    {
        if (_ready)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            RL.CloseAudioDevice();
        }
        else if (_tried && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        _ready = false;
        _tried = false;
        _mixer = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            var mixer = _mixer;
            if (mixer is null) output.Clear();
            else mixer.Render(output);
        }
        catch
        {
            // Nothing may escape into native code; a fault here means one buffer of silence.
            output.Clear();
        }
    }
}
