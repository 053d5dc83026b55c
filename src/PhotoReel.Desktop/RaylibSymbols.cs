using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// Functions of raylib's windowing layer that raylib does not export, found by name in its
/// library's symbol table (the library mapped into this process, so its own copy of them).
/// </summary>
internal static class RaylibSymbols
{
    private const string LibraryName = "libraylib.so";

    /// <summary>The address of the named function, or 0 when it cannot be found.</summary>
    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux() || LoadedLibraryPath() is not { } path || ElfSymbols.Read(path) is not { } symbols
            || symbols.Function("GetWindowHandle") is not { } anchor || symbols.Function(name) is not { } at)
        {
            return 0;
        }

        var loadBase = (ulong)NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle") - anchor;
        return (nint)(loadBase + at);
    }

    private static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash > 0 && line.EndsWith("/" + LibraryName, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }

        return null;
    }
}
