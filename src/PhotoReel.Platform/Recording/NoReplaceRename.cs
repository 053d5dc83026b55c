using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Renames a file only where nothing has the new name, atomically where the file system allows it:
/// renameat2 with RENAME_NOREPLACE, else a hard link and the old name removed, else (a file system
/// with neither, such as FAT) a look and a plain rename.
/// </summary>
internal static class NoReplaceRename
{
    /// <summary>0 when moved; else the errno, EEXIST when something has the name.</summary>
    public static int Move(string from, string to)
    {
        if (Call(() => Libc.RenameAt2(Libc.AtFdCwd, from, Libc.AtFdCwd, to, Libc.RenameNoReplace)) is var renamed && renamed is not (Libc.EInval or Libc.ENoSys or Libc.ENotSup))
        {
            return renamed;
        }

        var linked = Call(() => Libc.Link(from, to));
        if (linked == 0)
        {
            File.Delete(from);
            return 0;
        }

        if (linked is not (Libc.EPerm or Libc.ENotSup or Libc.ENoSys))
        {
            return linked;
        }

        if (Files.RegularFile.Exists(to))
        {
            return Libc.EExist;
        }

        File.Move(from, to);
        return 0;
    }

    private static int Call(Func<int> call)
    {
        try
        {
            return call() == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return Libc.ENoSys;
        }
    }
}
