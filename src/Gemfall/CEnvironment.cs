using System.Runtime.InteropServices;

namespace Gemfall.Desktop;

/// <summary>
/// The C library's environment, which the native libraries read. .NET keeps a copy of its own,
/// read at start: a change here is seen by the libraries, not by <see cref="Environment"/>, nor by
/// the processes .NET starts.
/// </summary>
internal static partial class CEnvironment
{
    /// <summary>Sets <paramref name="name"/>; with <paramref name="overwrite"/> false, a value already there is kept.</summary>
    public static void Set(string name, string value, bool overwrite)
    {
        if (OperatingSystem.IsLinux())
        {
            _ = SetEnv(name, value, overwrite ? 1 : 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
