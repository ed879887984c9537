using System.Runtime.InteropServices;

namespace Gemfall.Desktop;

/// <summary>How the C heap keeps big blocks, and handing its free pages back to the system.</summary>
internal static partial class CHeap
{
    private const int MmapThreshold = -3;

    /// <summary>
    /// Big blocks (pixel work, mipmap chains) come straight from the system and go back to it
    /// when freed. By default glibc raises that threshold each time such a block is freed, after
    /// which the blocks pile up in its heap and stay there. Call before any other thread starts.
    /// </summary>
    public static void FixBigBlockThreshold()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallOpt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    public static void Trim()
    {
        // Start-up frees many megabytes of pixel work on worker threads; glibc keeps them in its
        // per-thread arenas unless asked. Other C libraries have no such call.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
