namespace TubeRacer.Platform.Framework;

/// <summary>A small record that can be reused: <see cref="Clear"/> puts it back to its empty state.</summary>
public interface IReference
{
    void Clear();
}
