using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HostEngine.Window;

/// <summary>
/// Gives the heaps' free pages back to the system now and then, in the time a frame waits.
/// The window's thread mallocs and frees a few hundred kilobytes of the GL driver's every frame
/// (its software rasteriser most of all); glibc trims only the top of its heap, so the pages freed
/// below a block still in use stay resident, and a window's memory crept up by a few megabytes a
/// minute with nothing held: no texture, mesh, sound or font of ours is made after the start.
/// Trimming asks glibc to release those pages too. Where there is no glibc, nothing is done.
/// </summary>
internal sealed partial class HeapTrim
{
    /// <summary>How often the heap is trimmed.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(15);

    private readonly long _everyTicks = (long)(Every.TotalSeconds * Stopwatch.Frequency);
    private long _last = Stopwatch.GetTimestamp();
    private bool _unavailable = !OperatingSystem.IsLinux();

    private object? _scene;
    private bool _collect;

    /// <summary>How many times the heap was trimmed.</summary>
    public int Count { get; private set; }

    /// <summary>How many times the managed heap was collected in full after a scene change.</summary>
    public int Collections { get; private set; }

    /// <summary>
    /// Notes the active scene each frame. Once it has changed (a level built, the map opened), the
    /// next frame's wait collects the managed heap in full and hands its free pages back: what the
    /// scene left behind is then gone at once, where it would otherwise stay resident until the
    /// collector's budget for old objects ran out, many levels later.
    /// </summary>
    public void SceneIs(object? scene)
    {
        if (ReferenceEquals(scene, _scene))
            return;
        _scene = scene;
        _collect = true;
    }

    /// <summary>Trims when the last trim is <see cref="Every"/> old; <paramref name="now"/> is a <see cref="Stopwatch"/> timestamp.</summary>
    public void WhenDue(long now)
    {
        if (_collect)
        {
            _collect = false;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Collections++;
            _last = now - _everyTicks;
        }

        if (_unavailable || now - _last < _everyTicks)
            return;
        _last = now;
        try
        {
            _ = malloc_trim(0);
            Count++;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) keeps its heap its own way.
            _unavailable = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
