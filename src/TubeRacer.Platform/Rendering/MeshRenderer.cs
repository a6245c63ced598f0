/*
 * Finds its mesh through the MeshFilter on the same object and derives world bounds from it, or
 * takes the base's box when there is no mesh.
 */
namespace TubeRacer.Platform.Rendering;

public sealed class MeshRenderer : Renderer
{
    MeshFilter _filter;
    /// <summary>
    /// Looked up again when the cached filter is gone or sits on another object.
    /// </summary>
    public MeshFilter filter => _filter != null && _filter.gameObject == gameObject ? _filter : (_filter = GetComponent<MeshFilter>());

    public override Bounds bounds
    {
        get
        {
            var m = filter?.sharedMesh;
            return m == null ? base.bounds : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override void OnCloned() { base.OnCloned(); _filter = null; }
}
