using System.Runtime.InteropServices;

namespace Gemfall.Platform;

/// <summary>
/// The languages the user's system asks for, most wanted first. The runtime is built without
/// culture data, so its current culture is always the invariant one; the system is asked
/// directly: the POSIX variables (LC_ALL, then LC_MESSAGES, then LANG: the first one set
/// decides), then on Windows and macOS the user's interface languages.
/// </summary>
public static partial class SystemLocale
{
    public static IReadOnlyList<string> Preferred() => Preferred(Environment.GetEnvironmentVariable);

    /// <summary>With the environment read through <paramref name="env"/>; the system's own lists come after it.</summary>
    public static IReadOnlyList<string> Preferred(Func<string, string?> env)
    {
        var found = new List<string>();
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (env(name) is { Length: > 0 } value)
            {
                found.Add(value);
                break;
            }
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                found.AddRange(WindowsLanguages());
            }
            else if (OperatingSystem.IsMacOS())
            {
                found.AddRange(MacLanguages());
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No list from the system: the variables, or the default language, decide.
        }
        return found;
    }

    private const uint MuiLanguageName = 0x8;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetUserPreferredUILanguages(uint flags, out uint count, char* buffer, ref uint size);

    private static unsafe IEnumerable<string> WindowsLanguages()
    {
        uint size = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref size) || size == 0)
        {
            return [];
        }
        var buffer = new char[size];
        fixed (char* p = buffer)
        {
            if (!GetUserPreferredUILanguages(MuiLanguageName, out _, p, ref size))
            {
                return [];
            }
        }
        // A list of names, each ending in a NUL, the whole ending in a second NUL.
        return new string(buffer).Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(IntPtr array);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    // Boolean in CoreFoundation is one byte.
    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static unsafe partial bool CFStringGetCString(IntPtr text, byte* buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr value);

    private static unsafe List<string> MacLanguages()
    {
        var found = new List<string>();
        var array = CFLocaleCopyPreferredLanguages();
        if (array == IntPtr.Zero)
        {
            return found;
        }
        try
        {
            var buffer = stackalloc byte[128];
            var count = CFArrayGetCount(array);
            for (nint i = 0; i < count; i++)
            {
                if (CFStringGetCString(CFArrayGetValueAtIndex(array, i), buffer, 128, Utf8))
                {
                    found.Add(new string((sbyte*)buffer));
                }
            }
        }
        finally
        {
            CFRelease(array);
        }
        return found;
    }
}
