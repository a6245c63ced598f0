namespace TubeRacer.Platform.Rendering;

/// <summary>One drawable piece of a mesh: its own vertex list (indices into the mesh's arrays) and
/// triangles indexing that list.</summary>
public sealed class MeshPart
{
    public int[] vertices;
    public int[] triangles;
}
