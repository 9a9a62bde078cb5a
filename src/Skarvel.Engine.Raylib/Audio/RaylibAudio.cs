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
    private static Task? _opening;

    /// <summary>True once a sound device is open and the mixer is playing into it.</summary>
    public static bool IsReady => _ready;

    /// <summary>
    /// Opens the sound device on a worker while the first frames draw: looking for a device can take a few
    /// hundred milliseconds (most where there is none), which the start of the game need not wait for.
    /// </summary>
    public static void InitInBackground()
    {
        if (_tried || _opening is not null) return;
        _opening = Task.Factory.StartNew(Init, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Opens the sound device and starts the output stream. Safe to call more than once.</summary>
    public static void Init()
    {
        if (_tried) return;
        _tried = true;
        // raylib (and, on Linux, ALSA while it probes for cards) reports a missing device itself;
        // we say it once in our own log instead.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        bool quiet = AlsaErrors.Silence();
        RL.InitAudioDevice();
        if (quiet) AlsaErrors.Restore();
        // Back to the level the window set (none while a report is printed on standard output).
        RL.SetTraceLogLevel(Log.ConsoleToStdErr ? TraceLogLevel.None : TraceLogLevel.Warning);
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
        if (_opening is { IsCompleted: false }) return;
        if (!_tried) Init();
        if (_ready) _mixer!.Sync(rt);
    }

    /// <summary>Stops the output and closes the device.</summary>
    public static void Shutdown()
    {
        _opening?.Wait();
        _opening = null;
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

/// <summary>Keeps ALSA's own error lines (one per probed card) off the console while the device opens.</summary>
internal static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; ignoring the trailing arguments is safe with the C calling convention.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { SetHandler(&Ignore); return true; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static void Restore()
    {
        try { SetHandler(null); } catch (DllNotFoundException) { } catch (EntryPointNotFoundException) { }
    }
}
