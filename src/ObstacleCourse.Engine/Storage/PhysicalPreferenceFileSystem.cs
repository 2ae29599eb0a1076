using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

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

    /// <summary>
    /// Told from the file's record, never by opening it: a named pipe would block an open until some writer came,
    /// and a link to a device (/dev/zero) reads as an endless or empty file that would be set aside and saved over.
    /// </summary>
    public PreferencePathKind Probe(string path) => FileKinds.Of(path) switch
    {
        FileKind.Missing => PreferencePathKind.Missing,
        FileKind.RegularFile => PreferencePathKind.RegularFile,
        _ => PreferencePathKind.Other,
    };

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

    /// <summary>
    /// The file is created new: a regular file left there (by a save that failed) is removed first, and anything else
    /// (a named pipe, a device, a link) is refused, never opened, as creating it exclusively refuses one that comes in
    /// between.
    /// </summary>
    public void WriteFlushed(string path, ReadOnlySpan<byte> utf8)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        switch (FileKinds.OfLinkItself(path))
        {
            case FileKind.RegularFile:
                File.Delete(path);
                break;
            case FileKind.Missing:
                break;
            default:
                throw new IOException($"'{path}' is there and is not a regular file (a folder, a named pipe, a device or a link), so it is left alone");
        }

        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(utf8);
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string sourcePath, string destinationPath) => File.Move(sourcePath, destinationPath, overwrite: true);

    public void MoveAside(string sourcePath, string destinationPath) => File.Move(sourcePath, destinationPath, overwrite: false);

    public void DeleteIfPresent(string path)
    {
        try
        {
            // Only what a save made: a pipe or a link someone put under the name is not the store's to remove.
            if (FileKinds.OfLinkItself(path) == FileKind.RegularFile)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What the failed save left stays; the next save replaces it.
        }
    }
}
