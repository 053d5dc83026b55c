using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// Functions of raylib's windowing layer that raylib does not export, found by name in its
/// library's symbol table (the library mapped into this process, so its own copy of them).
/// </summary>
internal sealed class RaylibSymbols
{
    public const string LibraryName = "libraylib.so";

    private readonly ElfSymbols _symbols;
    private readonly ulong _loadBase;

    private RaylibSymbols(string path, ElfSymbols symbols, ulong loadBase)
    {
        Path = path;
        _symbols = symbols;
        _loadBase = loadBase;
    }

    /// <summary>The mapped library's file.</summary>
    public string Path { get; }

    /// <summary>The symbols of the library this process mapped; null with the reason when they cannot be read.</summary>
    public static RaylibSymbols? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "not on Linux";
            return null;
        }

        if (LoadedLibraryPath() is not { } path)
        {
            problem = LibraryName + " is not mapped";
            return null;
        }

        if (ElfSymbols.Read(path) is not { } symbols || symbols.Function("GetWindowHandle") is not { } anchor)
        {
            problem = "no symbol table in " + path;
            return null;
        }

        var loadBase = (ulong)NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle") - anchor;
        return new RaylibSymbols(path, symbols, loadBase);
    }

    /// <summary>The address of one named function, or 0 when it cannot be found.</summary>
    public static nint FindOne(string name) => Open(out _)?.Find(name) ?? 0;

    /// <summary>The address of the named function, or 0 when it is not in the table.</summary>
    public nint Find(string name) => _symbols.Function(name) is { } at ? (nint)(_loadBase + at) : 0;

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
