using System.Text;

namespace ObstacleCourse.Engine;

public sealed class PhysicalPreferenceFileSystem : IPreferenceFileSystem
{
    // Invalid bytes must fail the read: silently replacing them would load damaged text as if it were good.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public bool FileExists(string path) => File.Exists(path);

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
}
