using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HostEngine.Audio;
using HostEngine.Logging;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The sound card, fed from the engine's mixer through one raylib audio stream. The window pumps
/// it while it waits for the next frame: every buffer the device has played is refilled at once
/// with the next block of the mix, so the frame never waits on the device. The mix is kept at
/// most a few blocks ahead of real time, so a device that takes samples faster than it plays
/// them (a null sink) cannot run the mixer's clock ahead of the game's.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int BlockFrames = 2048;
    private const int MaxBlocksAhead = 3;

    private readonly AudioSystem _audio;
    private readonly AudioStream _stream;
    private readonly float[] _mix = new float[BlockFrames];
    private readonly short[] _pcm = new short[BlockFrames];
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _fed;
    private bool _disposed;

    private AudioDevice(AudioSystem audio, AudioStream stream)
    {
        _audio = audio;
        _stream = stream;
        audio.DevicePulls = true;
    }

    /// <summary>The device, or null after one info line when there is none; the mix then runs silently on the frame's clock.</summary>
    public static AudioDevice? TryOpen(AudioSystem audio, Log log)
    {
        try
        {
            // Without a sound card raylib and ALSA both complain at length; the one line below says it all.
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Sound goes to no device: the audio library cannot be loaded ({ex.Message}).");
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("Sound goes to no device: none could be opened; the game plays on silently.");
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = Raylib.LoadAudioStream((uint)audio.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Info("Sound goes to no device: the device refused a stream; the game plays on silently.");
            return null;
        }

        Raylib.PlayAudioStream(stream);
        return new AudioDevice(audio, stream);
    }

    /// <summary>Refills the buffers the device has played; never blocks.</summary>
    public void Pump()
    {
        if (_disposed)
            return;
        var played = (Stopwatch.GetTimestamp() - _started) / (double)Stopwatch.Frequency * _audio.SampleRate;
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            if (_fed - played > MaxBlocksAhead * BlockFrames)
                return;
            _audio.Render(_mix);
            for (var k = 0; k < BlockFrames; k++)
                _pcm[k] = WavWriter.ToPcm16(_mix[k]);
            fixed (short* data = _pcm)
                Raylib.UpdateAudioStream(_stream, data, BlockFrames);
            _fed += BlockFrames;
        }
    }

    /// <summary>ALSA writes its own errors to standard error; the game's log is the place for what matters.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: raylib cannot use it either, and says so through the one line.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The handler is variadic in C; the fixed arguments come first, and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _audio.DevicePulls = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
