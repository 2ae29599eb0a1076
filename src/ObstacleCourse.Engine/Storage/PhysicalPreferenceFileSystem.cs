using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace ObstacleCourse.Engine;

public sealed class PhysicalPreferenceFileSystem : IPreferenceFileSystem
{
    // Invalid bytes must fail the read: silently replacing them would load damaged text as if it were good.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A preference file larger than this is not one the store wrote (a million keys take under 50 MB), and reading it
    /// whole could exhaust the memory; it counts as unreadable.
    /// </summary>
    private const long MaxFileBytes = 64L << 20;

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

    public T ReadUtf8<T>(string path, Utf8Reader<T> read)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        if (length > MaxFileBytes)
        {
            throw new IOException($"the file holds {length.ToString(CultureInfo.InvariantCulture)} bytes, more than a preference file may ({MaxFileBytes.ToString(CultureInfo.InvariantCulture)})");
        }

        // A pooled buffer: a large store read at every start would otherwise leave a large object to collect.
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(length, 1));
        try
        {
            int total = 0;
            while (total < length && RandomAccess.Read(handle, buffer.AsSpan(total, (int)length - total), total) is > 0 and var n)
            {
                total += n;
            }

            ReadOnlySpan<byte> body = buffer.AsSpan(0, total);
            ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
            body = body.StartsWith(byteOrderMark) ? body[byteOrderMark.Length..] : body;

            // Invalid bytes must fail the read: silently replacing them would load damaged text as if it were good.
            return Utf8.IsValid(body) ? read(body) : throw new IOException("the file is not valid UTF-8");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void WriteAllTextFlushed(string path, string contents) => WriteFlushed(path, StrictUtf8.GetBytes(contents));

    public void WriteFlushed(string path, ReadOnlySpan<byte> utf8)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(utf8);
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
