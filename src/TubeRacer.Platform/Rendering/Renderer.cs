namespace TubeRacer.Platform.Rendering;

/// <summary>Base of everything the renderer draws. All live renderers are listed for the backend.</summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> all = new List<Renderer>();
    public static IReadOnlyList<Renderer> All => all;

    public Material[] sharedMaterials = new Material[1];
    bool _instanced;
    MaterialPropertyBlock _block;
    public int sortingOrder;

    public Material sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set { Changed(); if (sharedMaterials.Length == 0) sharedMaterials = new Material[1]; sharedMaterials[0] = value; _instanced = false; }
    }

    /// <summary>This renderer's own copy of its material (made on first use).</summary>
    public Material material
    {
        get
        {
            if (!_instanced && sharedMaterial != null) { Changed(); sharedMaterials[0] = new Material(sharedMaterial); _instanced = true; }
            return sharedMaterial;
        }
        set { sharedMaterial = value; _instanced = true; }
    }

    public Material[] materials
    {
        get
        {
            if (!_instanced)
            {
                Changed();
                for (int i = 0; i < sharedMaterials.Length; i++) if (sharedMaterials[i] != null) sharedMaterials[i] = new Material(sharedMaterials[i]);
                _instanced = true;
            }
            return sharedMaterials;
        }
        set { Changed(); sharedMaterials = value; _instanced = true; }
    }

    /// <summary>The combined root this renderer is under (see <see cref="StaticBatching"/>), told of changes
    /// that a new merge could see.</summary>
    internal StaticBatching.Root combinedUnder;

    void Changed()
    {
        staticBatch?.Break();
        if (combinedUnder != null) combinedUnder.changed = true;
    }

    /// <summary>The merged mesh this renderer is drawn in, or null when it draws alone.</summary>
    public StaticBatch staticBatch { get; internal set; }

    public MaterialPropertyBlock PropertyBlock => _block;
    public bool HasPropertyBlock => _block != null && !_block.isEmpty;
    public void SetPropertyBlock(MaterialPropertyBlock b) { Changed(); if (b == null) { _block = null; return; } (_block ??= new MaterialPropertyBlock()).CopyFrom(b); }
    public void GetPropertyBlock(MaterialPropertyBlock dest) { if (_block == null) dest.Clear(); else dest.CopyFrom(_block); }

    public bool isVisible => enabled && gameObject.activeInHierarchy;

    protected internal override void OnCloned()
    {
        staticBatch = null;
        combinedUnder = null;
        sharedMaterials = (Material[])sharedMaterials.Clone();
        if (_instanced) for (int i = 0; i < sharedMaterials.Length; i++) if (sharedMaterials[i] != null) sharedMaterials[i] = new Material(sharedMaterials[i]);
        if (_block != null) { var b = new MaterialPropertyBlock(); b.CopyFrom(_block); _block = b; }
    }

    // index into the live list, so a track of thousands of parts switches on and off in linear time
    int allIndex = -1;

    protected override void OnEnable()
    {
        allIndex = all.Count;
        all.Add(this);
        // shown under a combined root it was not merged with: the root must merge again
        combinedUnder ??= StaticBatching.CombinedRootOf(transform);
        if (combinedUnder != null) combinedUnder.changed = true;
    }

    protected override void OnDisable()
    {
        Changed();
        if (allIndex < 0 || allIndex >= all.Count || !ReferenceEquals(all[allIndex], this)) { all.Remove(this); allIndex = -1; return; }
        int last = all.Count - 1;
        var moved = all[last];
        all[allIndex] = moved;
        moved.allIndex = allIndex;
        all.RemoveAt(last);
        allIndex = -1;
    }

    /// <summary>World bounds for culling and sorting.</summary>
    public virtual Bounds bounds => new Bounds(transform.position, Vector3.One);

    internal static void ClearAll() => all.Clear();
}
