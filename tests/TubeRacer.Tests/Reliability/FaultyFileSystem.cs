using System.IO;

namespace TubeRacer.Tests.Reliability;

/// <summary>The real disk with faults on demand, chosen by file name: writes that throw halfway, writes that
/// report success but keep only part of the data, reads that are refused, and a disk of a given size that
/// fills up.</summary>
sealed class FaultyFileSystem : IFileSystem
{
    readonly IFileSystem disk = DiskFileSystem.Instance;

    /// <summary>Asked before each write with the file name; a non-null exception is thrown after half the
    /// data is on disk.</summary>
    public Func<string, Exception> WriteFault;
    /// <summary>Asked before each whole-file write; a value below the length is how many bytes are kept,
    /// and the write still reports success.</summary>
    public Func<string, int> ShortWrite;
    /// <summary>Asked before each read with the file name; a non-null exception is thrown instead.</summary>
    public Func<string, Exception> ReadFault;
    /// <summary>Asked before each rename with the name of the file renamed; a non-null exception is thrown instead.</summary>
    public Func<string, Exception> MoveFault;
    /// <summary>Size of the disk in bytes: the files of the data folder may not hold more.</summary>
    public long? Capacity;

    public int Writes { get; private set; }

    public bool FileExists(string path) => disk.FileExists(path);
    public bool DirectoryExists(string path) => disk.DirectoryExists(path);
    public void CreateDirectory(string path) => disk.CreateDirectory(path);
    public long GetLength(string path) => disk.GetLength(path);
    public void Move(string from, string to, bool overwrite)
    {
        var fault = MoveFault?.Invoke(Path.GetFileName(from));
        if (fault != null) throw fault;
        disk.Move(from, to, overwrite);
    }
    public void Delete(string path) => disk.Delete(path);

    public byte[] ReadAllBytes(string path)
    {
        var fault = ReadFault?.Invoke(Path.GetFileName(path));
        if (fault != null) throw fault;
        return disk.ReadAllBytes(path);
    }

    public void WriteAllBytes(string path, byte[] data)
    {
        Writes++;
        string name = Path.GetFileName(path);
        int keep = ShortWrite?.Invoke(name) ?? data.Length;
        if (keep < data.Length)
        {
            disk.WriteAllBytes(path, data[..keep]);
            return;
        }
        var fault = WriteFault?.Invoke(name);
        long room = Room(path);
        if (fault == null && data.Length <= room) { disk.WriteAllBytes(path, data); return; }
        disk.WriteAllBytes(path, data[..(int)Math.Min(data.Length / 2, room)]);
        throw fault ?? new IOException("No space left on device");
    }

    public void Append(string path, ReadOnlySpan<byte> data)
    {
        Writes++;
        var fault = WriteFault?.Invoke(Path.GetFileName(path));
        long room = Room(path);
        long length = Math.Max(0, disk.GetLength(path));
        if (fault == null && length + data.Length <= room) { disk.Append(path, data); return; }
        disk.Append(path, data[..(int)Math.Max(0, Math.Min(data.Length / 2, room - length))]);
        throw fault ?? new IOException("No space left on device");
    }

    // what is left of the disk for this file, counting every other file of its folder
    long Room(string path)
    {
        if (Capacity == null) return long.MaxValue;
        long used = 0;
        string full = Path.GetFullPath(path);
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(full)))
            if (Path.GetFullPath(f) != full) used += new FileInfo(f).Length;
        return Math.Max(0, Capacity.Value - used);
    }
}
