using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace ObstacleCourse.Engine;

public sealed class PhysicalPreferenceFileSystem : IPreferenceFileSystem
{
    // Invalid bytes must fail the read: silently replacing them would load damaged text as if it were good.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public bool FileExists(string path) => File.Exists(path);

    public PreferencePathKind Probe(string path)
    {
        if (Directory.Exists(path))
        {
            return PreferencePathKind.Other;
        }

        if (!File.Exists(path))
        {
            return PreferencePathKind.Missing;
        }

        return OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? ProbeUnix(path) : PreferencePathKind.RegularFile;
    }

    public string ReadAllText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        var body = bytes.AsSpan();
        return StrictUtf8.GetString(body.StartsWith(byteOrderMark) ? body[byteOrderMark.Length..] : body);
    }

    public void WriteAllTextFlushed(string path, string contents)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(StrictUtf8.GetBytes(contents));
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string sourcePath, string destinationPath) => File.Move(sourcePath, destinationPath, overwrite: true);

    public void MoveAside(string sourcePath, string destinationPath) => File.Move(sourcePath, destinationPath, overwrite: false);

    public void DeleteIfPresent(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What the failed save left stays; the next save replaces it.
        }
    }

    /// <summary>
    /// A named pipe would block an ordinary open until some writer came, hanging the start; opened without
    /// blocking, anything but a regular file shows itself as a stream that cannot seek.
    /// </summary>
    private static PreferencePathKind ProbeUnix(string path)
    {
        int nonBlocking = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        int descriptor = Open(path, nonBlocking);
        if (descriptor < 0)
        {
            // Unreadable for some other reason: the read reports it.
            return PreferencePathKind.RegularFile;
        }

        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return stream.CanSeek ? PreferencePathKind.RegularFile : PreferencePathKind.Other;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return PreferencePathKind.Other;
        }
    }

    // Paths marshal as UTF-8 on these systems, as the file system names them.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Open(string path, int flags);
}
