using System.IO;

namespace TubeRacer.Platform.Core;

/// <summary>The machine's own file system.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new DiskFileSystem();

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public long GetLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    public void WriteAllBytes(string path, byte[] data)
    {
        // unbuffered: the data goes out in one write, and a 4 KB buffer per save would be garbage
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        fs.Write(data, 0, data.Length);
        fs.Flush(true);
    }

    public void Append(string path, ReadOnlySpan<byte> data)
    {
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
        fs.Write(data);
        // a full disk shows when the bytes are written out, not before
        fs.Flush();
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);
}
