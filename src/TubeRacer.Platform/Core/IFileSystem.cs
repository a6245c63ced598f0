namespace TubeRacer.Platform.Core;

/// <summary>The few file operations the data folder needs. The disk is the real one; tests put in a file
/// system whose writes throw, come out short or fill up, to see that no progress is lost.</summary>
public interface IFileSystem
{
    bool FileExists(string path);
    bool DirectoryExists(string path);
    void CreateDirectory(string path);
    /// <summary>The whole file; throws <see cref="System.IO.FileNotFoundException"/> when it is missing.</summary>
    byte[] ReadAllBytes(string path);
    /// <summary>The file's size in bytes, or −1 when it is missing.</summary>
    long GetLength(string path);
    /// <summary>Creates or truncates the file, writes the data and flushes it to the device.</summary>
    void WriteAllBytes(string path, byte[] data);
    /// <summary>Appends the bytes to the end of the file, making it when missing.</summary>
    void Append(string path, ReadOnlySpan<byte> data);
    /// <summary>Renames in one step; with overwrite an existing target is replaced.</summary>
    void Move(string from, string to, bool overwrite);
    /// <summary>Deletes the file; a missing file is no error.</summary>
    void Delete(string path);
}
