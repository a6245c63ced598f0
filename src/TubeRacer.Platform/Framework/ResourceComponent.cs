/*
 * Queues asset requests and answers them from FrameworkUpdate. LoadAsset only adds to pending; a
 * later update moves the due requests to ready, sorts them and passes each to Complete, which gets
 * the object from Acquire and calls the success or failure callback. Acquire answers from the
 * cache or calls Produce, which reads the file or asks the registry, and then records the object
 * in two maps, cache and byAsset, that share one Cached record. UnloadAsset finds that record by
 * the object itself, so callers must hand back the exact object they received.
 */
using System.IO;
using System.Text.Json;
using TubeRacer.Platform.Audio;

namespace TubeRacer.Platform.Framework;

/// <summary>The resource loader: hands out packaged assets under the assets root ("&lt;root&gt;/Assets/Game/..."),
/// and assets made by registered C# builders (<see cref="AssetRegistry"/>). A load always completes on a later
/// frame, never inside the call. Loaded assets are cached by path and type with a reference count; each
/// successful load takes one reference, <see cref="UnloadAsset"/> gives one back.</summary>
public sealed class ResourceComponent : FrameworkComponent
{
    sealed class Request
    {
        public string assetName;
        public Type assetType;
        public int priority;
        public LoadAssetCallbacks callbacks;
        public object userData;
        /// <summary>
        /// Frame of the request; FrameworkUpdate completes it only once the current frame number is
        /// higher.
        /// </summary>
        public int frame;
        public long order;
        public float startTime;
    }

    sealed class Cached
    {
        /// <summary>
        /// The key the asset was first stored under, kept so that UnloadAsset can remove the cache
        /// entry when it is given only the object.
        /// </summary>
        public (string, Type) key;
        public object asset;
        public int refCount;
    }

    // path and requested type, compared without building a key string per request
    sealed class KeyComparer : IEqualityComparer<(string, Type)>
    {
        /// <summary>
        /// Types compare exactly, so one PNG requested with a null type and again as Texture2D
        /// fills two entries, each with its own texture and count.
        /// </summary>
        public bool Equals((string, Type) a, (string, Type) b) => a.Item2 == b.Item2 && string.Equals(a.Item1, b.Item1, StringComparison.Ordinal);
        /// <summary>
        /// StringComparer throws on a null string, so a null path hashes as 0 instead.
        /// </summary>
        public int GetHashCode((string, Type) k) => HashCode.Combine(k.Item1 != null ? StringComparer.Ordinal.GetHashCode(k.Item1) : 0, k.Item2);
    }

    readonly List<Request> pending = new List<Request>();
    /// <summary>
    /// Filled and emptied within one FrameworkUpdate; a field only so that the list is reused from
    /// frame to frame.
    /// </summary>
    readonly List<Request> ready = new List<Request>();
    readonly Stack<Request> spareRequests = new Stack<Request>();
    readonly Dictionary<(string, Type), Cached> cache = new Dictionary<(string, Type), Cached>(new KeyComparer());
    /// <summary>
    /// Looks assets up by identity, so two assets with equal content keep separate counts.
    /// </summary>
    readonly Dictionary<object, Cached> byAsset = new Dictionary<object, Cached>(ReferenceEqualityComparer.Instance);
    Action initCallback;
    long requestCount;
    int initFrame;

    public override int UpdateOrder => -40;

    public bool IsInitialized { get; private set; }
    public int PendingCount => pending.Count;
    public int CachedCount => cache.Count;

    /// <summary>The folder that holds "Assets/Game/...".</summary>
    public static string Root => Application.assetsRoot;

    /// <summary>Checks the packaged assets and calls back on a later frame (also when they are missing: the
    /// error is logged and each load then reports its own missing file).</summary>
    public void InitResources(Action onComplete)
    {
        // The callback waits for the first update whose frame number is above initFrame. Only one
        // is held, so a second call before then replaces the first.
        initCallback = onComplete;
        initFrame = Time.frameCount;
        // A missing folder is only logged; the callback still comes and IsInitialized still turns
        // true.
        if (!Directory.Exists(Path.Combine(Root ?? "", "Assets", "Game")))
            Log.Error("packaged assets not found under '" + Path.Combine(Root ?? "", "Assets", "Game") + "'");
    }

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks) => LoadAsset(assetName, null, 0, callbacks, null);
    public void LoadAsset(string assetName, Type assetType, LoadAssetCallbacks callbacks) => LoadAsset(assetName, assetType, 0, callbacks, null);
    public void LoadAsset(string assetName, Type assetType, LoadAssetCallbacks callbacks, object userData) => LoadAsset(assetName, assetType, 0, callbacks, userData);
    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object userData) => LoadAsset(assetName, null, 0, callbacks, userData);

    /// <summary>Requests an asset. A null type takes the file's natural kind (see <see cref="Produce"/>).
    /// Higher priorities complete first among the requests due in the same frame.</summary>
    public void LoadAsset(string assetName, Type assetType, int priority, LoadAssetCallbacks callbacks, object userData)
    {
        // Without callbacks nobody could receive the asset or give its reference back, so the
        // request is dropped here.
        if (callbacks == null) { Log.Error("asset load of '" + assetName + "' has no callbacks"); return; }
        // A reused record still holds old numbers, so every field of Request must be assigned
        // below; a field added to the class needs its line here too.
        var r = spareRequests.Count > 0 ? spareRequests.Pop() : new Request();
        r.assetName = assetName; r.assetType = assetType; r.priority = priority; r.callbacks = callbacks;
        r.userData = userData; r.frame = Time.frameCount; r.order = ++requestCount; r.startTime = Time.unscaledTime;
        pending.Add(r);
    }

    /// <summary>Gives one reference back; the asset is dropped from the cache when none are left.
    /// Unknown assets (never loaded here, or already released) are ignored.</summary>
    public void UnloadAsset(object asset)
    {
        // Counts down per object: after two loads the first call leaves 1 and keeps the asset, the
        // second reaches 0 and removes it from both maps. The next load of that path then goes
        // through Produce again.
        if (asset == null) return;
        if (!byAsset.TryGetValue(asset, out var c)) return;
        if (--c.refCount > 0) return;
        // Both maps must lose the record together, or a later load would return an object that can
        // no longer be released.
        byAsset.Remove(asset);
        cache.Remove(c.key);
    }

    /// <summary>References held on a loaded asset (0 when not loaded).</summary>
    public int RefCount(object asset) => asset != null && byAsset.TryGetValue(asset, out var c) ? c.refCount : 0;

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (initCallback != null && Time.frameCount > initFrame)
        {
            // The field is cleared and IsInitialized set before the call, so the callback sees the
            // finished state and may itself call InitResources again.
            var cb = initCallback;
            initCallback = null;
            IsInitialized = true;
            cb();
        }
        if (pending.Count == 0) return;
        // only requests of earlier frames are due: a request made during this update waits for the next
        int now = Time.frameCount;
        // Copies the due requests out first and compacts pending afterwards; both loops test
        // against the same now, so each request lands in exactly one of the lists.
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].frame < now) ready.Add(pending[i]);
        if (ready.Count == 0) return;
        // Closes the gaps in place and keeps the order. With now = 8 and frames 7, 8, 8, the last
        // two move to slots 0 and 1, w ends at 2 and one leftover slot is cut off.
        int w = 0;
        for (int i = 0; i < pending.Count; i++) if (pending[i].frame >= now) pending[w++] = pending[i];
        pending.RemoveRange(w, pending.Count - w);
        // Priority 5 goes before priority 0; two requests of priority 0 keep the order in which
        // they were made.
        ready.Sort(ByPriority);
        // Callbacks may call LoadAsset here: new requests go to pending, so ready does not change
        // under the loop.
        for (int i = 0; i < ready.Count; i++)
        {
            var r = ready[i];
            AllocationProbe.Begin();
            Complete(r);
            AllocationProbe.End(r.assetName, ProbeSite.AssetLoaded);
            // Drops the references so that a spare record does not keep callbacks or user data
            // alive. The record is pushed only after Complete, so a load started inside the
            // callback can not overwrite the one in use.
            r.assetName = null; r.assetType = null; r.callbacks = null; r.userData = null;
            spareRequests.Push(r);
        }
        ready.Clear();
    }

    // List.Sort is not stable: the request order breaks ties
    static readonly Comparison<Request> ByPriority = (a, b) =>
        a.priority != b.priority ? b.priority.CompareTo(a.priority) : a.order.CompareTo(b.order);

    /// <summary>
    /// Answers one request through exactly one route, success or failure. Exceptions from the
    /// callbacks are caught and logged, so one failing listener does not stop the remaining
    /// requests of the frame.
    /// </summary>
    void Complete(Request r)
    {
        object asset = Acquire(r.assetName, r.assetType, out var status, out var error);
        float duration = Time.unscaledTime - r.startTime;
        if (asset != null)
        {
            // Acquire has already taken a reference; with no success callback to receive the
            // asset, it is given back at once.
            if (r.callbacks.success == null) { UnloadAsset(asset); return; }
            try { r.callbacks.success(r.assetName, asset, duration, r.userData); }
            catch (Exception e) { Log.Error("load callback of '" + r.assetName + "' failed: " + e); }
            return;
        }
        if (r.callbacks.failure == null) { Log.Error(error); return; }
        try { r.callbacks.failure(r.assetName, status, error, r.userData); }
        catch (Exception e) { Log.Error("load failure callback of '" + r.assetName + "' failed: " + e); }
    }

    /// <summary>
    /// Returns the asset with one more reference taken, or null with status and error set and no
    /// count changed. Failures are not cached, so the next request for the path tries again.
    /// </summary>
    object Acquire(string assetName, Type type, out AssetLoadStatus status, out string error)
    {
        status = AssetLoadStatus.Success;
        error = null;
        var key = (assetName, type);
        if (assetName != null && cache.TryGetValue(key, out var hit))
        {
            hit.refCount++;
            return hit.asset;
        }
        object asset = Produce(assetName, type, out status, out error);
        if (asset == null) return null;
        // Suppose a builder returns the same prefab for a null type and for GameObject: the second
        // load raises the count to 2 but adds no cache key. Later GameObject loads therefore pass
        // through Produce again and end here, and two UnloadAsset calls release everything.
        if (byAsset.TryGetValue(asset, out var same))
        {
            // the same object under another requested type (a builder's result): one count for both
            same.refCount++;
            return asset;
        }
        var c = new Cached { key = key, asset = asset, refCount = 1 };
        // One record goes into both maps, so a hit by path and a release by object change the same
        // count.
        cache[key] = c;
        byAsset[asset] = c;
        return asset;
    }

    /// <summary>Makes the asset of a path: a registered builder's result, else by the file's extension:
    /// ".bytes" → <see cref="TextAsset"/> or byte[]; ".asset"/".json" → the requested setting class from JSON;
    /// ".png" → <see cref="Texture2D"/> or <see cref="Sprite"/>; ".mp3"/".wav"/".ogg" → <see cref="AudioClip"/>;
    /// ".mat" → <see cref="Material"/> from JSON; ".spriteatlas" → <see cref="SpriteAtlas"/> of the PNGs in the
    /// folder of the same name; ".shadervariants" → <see cref="ShaderVariantCollection"/>.</summary>
    public static object Produce(string assetName, Type type, out AssetLoadStatus status, out string error)
    {
        status = AssetLoadStatus.Success;
        error = null;
        if (string.IsNullOrEmpty(assetName)) { status = AssetLoadStatus.Missing; error = "the asset path is empty"; return null; }
        // Must run before FullPath, because Path.Combine discards the root when its second part is
        // rooted.
        if (!IsSafe(assetName))
        {
            status = AssetLoadStatus.Missing;
            error = "can not load asset '" + assetName + "': the path leaves the assets folder";
            return null;
        }
        // A registered builder wins over a file of the same path; the disk is not looked at, even
        // when the builder fails.
        if (AssetRegistry.Has(assetName))
        {
            object built = AssetRegistry.Get(assetName, out var why);
            if (built == null) { status = AssetLoadStatus.Broken; error = "can not load asset '" + assetName + "': " + why; return null; }
            return Fit(assetName, built, type, out status, out error);
        }
        string file = FullPath(assetName);
        string ext = AssetNames.ExtensionOf(assetName);
        try
        {
            switch (ext)
            {
                case ".bytes":
                case ".txt":
                {
                    if (!Exists(assetName, file, out status, out error)) return null;
                    var bytes = File.ReadAllBytes(file);
                    // Raw bytes are returned directly, as Fit would reject a TextAsset for byte[].
                    // A null type gets the TextAsset.
                    if (type == typeof(byte[])) return bytes;
                    return Fit(assetName, new TextAsset(assetName, bytes), type, out status, out error);
                }
                case ".asset":
                case ".json":
                {
                    if (!Exists(assetName, file, out status, out error)) return null;
                    // JSON does not name its class, so the request has to. The test follows the
                    // file check, so an absent file is reported as Missing and not as WrongType.
                    if (type == null || type == typeof(object)) { status = AssetLoadStatus.WrongType; error = "can not load asset '" + assetName + "': a setting asset needs its class"; return null; }
                    var bytes = File.ReadAllBytes(file);
                    if (type == typeof(TextAsset)) return new TextAsset(assetName, bytes);
                    object value = JsonSerializer.Deserialize(bytes, type, AssetJson.Options);
                    if (value == null) { status = AssetLoadStatus.Broken; error = "can not load asset '" + assetName + "': the file holds no value"; return null; }
                    return value;
                }
                case ".png":
                {
                    if (!Exists(assetName, file, out status, out error)) return null;
                    var tex = LoadTexture(assetName, file);
                    // A sprite is made around the texture, since Fit only tests the object it is
                    // given and does not convert it.
                    if (type == typeof(Sprite)) return Sprite.Create(tex, AssetNames.NameOf(assetName));
                    return Fit(assetName, tex, type, out status, out error);
                }
                case ".mp3":
                case ".wav":
                case ".ogg":
                {
                    string real = FindSound(file);
                    if (real == null) { status = AssetLoadStatus.Missing; error = "can not load asset '" + assetName + "': file '" + file + "' not found"; return null; }
                    return Fit(assetName, LoadClip(assetName, real), type, out status, out error);
                }
                case ".mat":
                {
                    if (!Exists(assetName, file, out status, out error)) return null;
                    var data = JsonSerializer.Deserialize<MaterialData>(File.ReadAllBytes(file), AssetJson.Options);
                    // A file holding just the JSON word null gives null data, which Fit reports as
                    // Broken.
                    return Fit(assetName, data?.ToMaterial(assetName), type, out status, out error);
                }
                case ".spriteatlas":
                {
                    // Only the folder counts: for "UI/Icons.spriteatlas" the PNGs of "UI/Icons"
                    // are taken and the atlas file itself is not opened. A folder without PNGs
                    // gives an atlas with no sprites.
                    string folder = file.Substring(0, file.Length - ext.Length);
                    if (!Directory.Exists(folder)) { status = AssetLoadStatus.Missing; error = "can not load asset '" + assetName + "': folder '" + folder + "' not found"; return null; }
                    var atlas = new SpriteAtlas { name = AssetNames.NameOf(assetName) };
                    var files = Directory.GetFiles(folder, "*.png");
                    // GetFiles promises no order; sorting by ordinal name gives the sprites the
                    // same order on each system.
                    Array.Sort(files, StringComparer.Ordinal);
                    string prefix = assetName.Substring(0, assetName.Length - ext.Length) + "/";
                    foreach (var f in files)
                    {
                        string sub = prefix + Path.GetFileName(f);
                        atlas.sprites.Add(Sprite.Create(LoadTexture(sub, f), AssetNames.NameOf(sub)));
                    }
                    return Fit(assetName, atlas, type, out status, out error);
                }
                // No file is checked or read; the path only supplies the name.
                case ".shadervariants":
                    return Fit(assetName, new ShaderVariantCollection { name = AssetNames.NameOf(assetName) }, type, out status, out error);
                default:
                    status = AssetLoadStatus.WrongType;
                    error = "can not load asset '" + assetName + "': no loader for '" + ext + "' files and no builder is registered";
                    return null;
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is JsonException || e is NotSupportedException || e is ArgumentException)
        {
            // Only the exception types in the filter become a Broken result; others go on to the
            // caller.
            status = AssetLoadStatus.Broken;
            error = "can not load asset '" + assetName + "': " + e.Message;
            return null;
        }
    }

    /// <summary>The file of an asset path under the assets root.</summary>
    public static string FullPath(string assetName) => Path.Combine(Root ?? "", assetName.Replace('/', Path.DirectorySeparatorChar));

    static bool IsSafe(string assetName)
    {
        // Asset paths use forward slashes, so any backslash is refused. Only a part that is
        // exactly ".." is rejected: "a/../b.png" fails, "a..b.png" passes.
        if (Path.IsPathRooted(assetName) || assetName.IndexOf('\\') >= 0) return false;
        foreach (var part in assetName.Split('/')) if (part == "..") return false;
        return true;
    }

    static bool Exists(string assetName, string file, out AssetLoadStatus status, out string error)
    {
        if (File.Exists(file)) { status = AssetLoadStatus.Success; error = null; return true; }
        status = AssetLoadStatus.Missing;
        error = "can not load asset '" + assetName + "': file '" + file + "' not found";
        return false;
    }

    // A built or loaded asset answers a request for its own type, a base of it, or (prefabs) one of its components.
    static object Fit(string assetName, object asset, Type type, out AssetLoadStatus status, out string error)
    {
        status = AssetLoadStatus.Success; error = null;
        if (asset == null) { status = AssetLoadStatus.Broken; error = "can not load asset '" + assetName + "': it is empty"; return null; }
        if (type == null || type.IsInstanceOfType(asset)) return asset;
        if (asset is GameObject go && typeof(Component).IsAssignableFrom(type))
        {
            // The component is returned in place of its GameObject, so it is what Acquire counts
            // and what the caller must pass to UnloadAsset.
            var c = go.GetComponent(type);
            if (c != null) return c;
        }
        status = AssetLoadStatus.WrongType;
        error = "can not load asset '" + assetName + "' as " + type.Name + ": it is a " + asset.GetType().Name;
        return null;
    }

    static Texture2D LoadTexture(string assetName, string file)
    {
        var tex = new Texture2D { name = AssetNames.NameOf(assetName), assetPath = assetName };
        // the size comes from the PNG header; the renderer reads the pixels from the file itself
        using (var fs = File.OpenRead(file))
        {
            var head = new byte[24];
            // A short file or other leading bytes only bring a warning; the texture is still
            // returned with the size it was created with.
            if (fs.Read(head, 0, 24) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
            {
                // PNG stores numbers with the high byte first: bytes 0, 0, 2, 0 give 2 << 8 = 512.
                tex.width = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
                tex.height = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            }
            else Log.Warning("texture '" + assetName + "' is not a PNG file");
        }
        return tex;
    }

    static string FindSound(string file)
    {
        // The requested file comes first, then the same stem in the order of SoundExtensions: a
        // request for "hit.mp3" with only "hit.ogg" and "hit.wav" on disk gets the wav.
        if (File.Exists(file)) return file;
        string stem = file.Substring(0, file.Length - Path.GetExtension(file).Length);
        foreach (var ext in SoundExtensions) if (File.Exists(stem + ext)) return stem + ext;
        return null;
    }

    static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };

    static AudioClip LoadClip(string assetName, string file)
    {
        // assetPath keeps the requested path, while filePath names the file found, whose extension
        // may differ.
        var clip = new AudioClip { name = AssetNames.NameOf(assetName), assetPath = assetName, filePath = file };
        ReadWavHeader(file, clip);
        return clip;
    }

    // Reads the length of a RIFF/WAVE file; other formats keep length 0 (unknown).
    static void ReadWavHeader(string file, AudioClip clip)
    {
        using var fs = File.OpenRead(file);
        using var br = new BinaryReader(fs);
        if (fs.Length < 12 || br.ReadUInt32() != 0x46464952u) return; // "RIFF"
        br.ReadUInt32();
        if (br.ReadUInt32() != 0x45564157u) return; // "WAVE"
        int byteRate = 0;
        // Walks the chunks while a full 8-byte header is left. Chunks that are neither format nor
        // data are skipped with their pad byte: size 5 moves 6 bytes.
        while (fs.Position + 8 <= fs.Length)
        {
            uint id = br.ReadUInt32();
            uint size = br.ReadUInt32();
            if (id == 0x20746d66u && size >= 16) // "fmt "
            {
                br.ReadUInt16();
                clip.channels = br.ReadUInt16();
                clip.frequency = br.ReadInt32();
                byteRate = br.ReadInt32();
                // Twelve bytes of the chunk are already read, so only the rest is skipped.
                fs.Position += size - 12;
            }
            else if (id == 0x61746164u) // "data"
            {
                // Limits the size to what the file really holds, so a cut-off file gives the
                // length of its actual data. At 176400 bytes per second, 352800 bytes make 2
                // seconds.
                long bytes = Math.Min(size, fs.Length - fs.Position);
                if (byteRate > 0) clip.length = (float)((double)bytes / byteRate);
                return;
            }
            else fs.Position += size + (size & 1);
        }
    }

    protected internal override void Shutdown()
    {
        // Waiting requests are dropped without calling either callback.
        pending.Clear(); ready.Clear(); cache.Clear(); byAsset.Clear(); initCallback = null;
    }
}
