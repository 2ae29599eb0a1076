using System.Runtime.InteropServices;

namespace ObstacleCourse.Engine;

/// <summary>What a path names, told from the file system's own record of it, without opening it.</summary>
public enum FileKind
{
    Missing,
    RegularFile,
    Folder,

    /// <summary>A named pipe, a device, a socket: opening one may wait for ever or never end.</summary>
    Other,
}

/// <summary>
/// Tells the kind of a path before anything opens it: an open of a named pipe waits until some writer comes, and a
/// device such as /dev/zero never ends, so a file the game only reads or replaces must be known regular first.
/// </summary>
public static class FileKinds
{
    // The kind bits of a file's mode, as the runtime's own native layer reports them on every Unix.
    private const int KindMask = 0xF000;
    private const int RegularKind = 0x8000;
    private const int FolderKind = 0x4000;

    /// <summary>The kind of what <paramref name="path"/> names; a symbolic link counts as what it leads to.</summary>
    public static FileKind Of(string path) => Of(path, followLink: true);

    /// <summary>
    /// The kind of <paramref name="path"/> itself: a symbolic link is <see cref="FileKind.Other"/> whatever it leads
    /// to, for a name the game creates and must never write through.
    /// </summary>
    public static FileKind OfLinkItself(string path) => Of(path, followLink: false);

    /// <summary>What a message says of a path of this kind that the game will not read.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "there is no such file",
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Other => "it is not a regular file (a named pipe, a device or a socket)",
        _ => "it is a regular file",
    };

    private static FileKind Of(string path, bool followLink)
    {
        // No file is named with a NUL, and the native call would read the name only up to it.
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return FileKind.Missing;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.RegularFile : FileKind.Missing;
        }

        // Generously more room than the record takes, so a runtime whose record grows at its end still fits.
        var status = new int[64];
        int result = followLink ? Stat(path, status) : LinkStat(path, status);
        if (result != 0)
        {
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Other : FileKind.Missing;
        }

        // The mode is the record's second 32-bit member.
        return (status[1] & KindMask) switch
        {
            RegularKind => FileKind.RegularFile,
            FolderKind => FileKind.Folder,
            _ => FileKind.Other,
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] int[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LinkStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] int[] status);
}
