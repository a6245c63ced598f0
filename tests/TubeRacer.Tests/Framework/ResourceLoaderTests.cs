/*
 * Tests ResourceComponent, which turns asset paths into typed objects, and AssetRegistry, which
 * links paths to builder code. The constructor points Application.assetsRoot at a new temporary
 * folder and Dispose puts the old root back. Tests write small files there, ask for them through
 * Load, and run Engine.Step before reading the Result, because loads answer on a later frame.
 * Registered builders are static and outlast a test, so tests that register a path themselves
 * remove it in a finally block.
 */
using System.IO;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

// The resource loader over a small assets folder made for each test, and the prefab registry.
[Collection("engine")]
public sealed class ResourceLoaderTests : IDisposable
{
    public sealed class DemoSetting
    {
        /// <summary>
        /// The initialisers matter: a field absent from the JSON keeps the value given here, which
        /// the label check relies on.
        /// </summary>
        public float speed = 1f;
        public int count;
        public Vector3 offset;
        public Color tint = Color.white;
        public string label = "default";
    }

    public sealed class Marker : Behaviour
    {
        /// <summary>
        /// Tells a template from a running instance: it stays 0 while Awake is held back and
        /// becomes 1 once an active copy exists.
        /// </summary>
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    public static int builtCount;

    /// <summary>
    /// Both attributes lead to one method, and the path argument tells it which asset is wanted, so
    /// "Scanned2.prefab" yields an object named "Scanned2". AssetRegistry.Scan finds the method
    /// although it is private.
    /// </summary>
    [Prefab("Assets/Game/Entity/Test/Scanned.prefab")]
    [Prefab("Assets/Game/Entity/Test/Scanned2.prefab")]
    static GameObject BuildScanned(string path)
    {
        builtCount++;
        var go = new GameObject(AssetNames.NameOf(path));
        go.AddComponent<Marker>();
        return go;
    }

    /// <summary>
    /// A builder may also take no path. It is registered as an asset and not as a prefab, so
    /// IsPrefab must answer false for it.
    /// </summary>
    [AssetBuilder("Assets/Game/Material/Test/Built.mat")]
    static Material BuildMaterial() => new Material("Unlit") { name = "Built" };

    readonly string root;
    readonly string oldRoot;
    readonly ResourceComponent loader;

    /// <summary>
    /// Runs before each test, since xUnit creates a new instance for each. The root is changed
    /// before the loader is added, so the loader cannot start out on the old folder; the GUID keeps
    /// folders of separate runs apart.
    /// </summary>
    public ResourceLoaderTests()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        oldRoot = Application.assetsRoot;
        root = Path.Combine(Path.GetTempPath(), "tr-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Application.assetsRoot = root;
        loader = new GameObject("Resource").AddComponent<ResourceComponent>();
    }

    public void Dispose()
    {
        Application.assetsRoot = oldRoot;
        // Cleaning up is best effort: a file still in use raises IOException, and that should not
        // turn a passed test into a failed one.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Write(string assetPath, byte[] data)
    {
        // The asset path starts with "Assets/" and is relative to root, just as the loader is
        // asked for it.
        string f = Path.Combine(root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(f));
        File.WriteAllBytes(f, data);
    }

    void Write(string assetPath, string text) => Write(assetPath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds the signature and the start of an IHDR chunk, with no pixel data, which suffices
    /// where only the size is read. Width and height are big-endian as PNG requires: a width of 64
    /// becomes 0, 0, 0, 64 at offsets 16 to 19. Bytes after the height stay 0, so a real decoder
    /// would refuse the file.
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    /// <summary>
    /// Builds silent 16-bit mono PCM, so one sample takes 2 bytes: 8000 Hz for 2 seconds gives 8000
    /// × 2 × 2 = 32000 data bytes. The RIFF size is 36 + data because it counts what follows that
    /// field. BinaryWriter writes little-endian, as the format needs.
    /// </summary>
    static byte[] Wav(int sampleRate, int seconds)
    {
        int data = sampleRate * 2 * seconds;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    sealed class Result
    {
        /// <summary>
        /// A frame of -1 means that no callback has run yet, which a real frame count cannot be
        /// confused with.
        /// </summary>
        public object asset; public string failure; public AssetLoadStatus status; public object userData; public int frame = -1;
    }

    /// <summary>
    /// Returns at once with an unfilled Result that the two callbacks complete later through the
    /// captured variable. Both set frame and userData; success sets asset, while failure sets the
    /// message and status.
    /// </summary>
    Result Load(string path, Type type, object userData = null)
    {
        var r = new Result();
        loader.LoadAsset(path, type, new LoadAssetCallbacks(
            (n, a, d, u) => { r.asset = a; r.userData = u; r.frame = Time.frameCount; },
            (n, s, e, u) => { r.failure = e; r.status = s; r.userData = u; r.frame = Time.frameCount; }), userData);
        return r;
    }

    [Fact]
    public void Load_CompletesOnALaterFrame_NeverInsideTheCall()
    {
        Write("Assets/Game/Table/Level.bytes", new byte[] { 1, 2, 3 });
        var r = Load("Assets/Game/Table/Level.bytes", typeof(TextAsset), "me");
        // Still -1: a callback from inside LoadAsset would have stored the current frame.
        Assert.Equal(-1, r.frame);
        Engine.Step(1f / 60f);
        Assert.Equal(1, r.frame);
        Assert.Equal(new byte[] { 1, 2, 3 }, ((TextAsset)r.asset).bytes);
        Assert.Equal("me", r.userData);
    }

    [Fact]
    public void LoadRequestedInsideACompletion_CompletesOnTheFollowingFrame()
    {
        Write("Assets/Game/A.bytes", new byte[] { 1 });
        var frames = new List<int>();
        loader.LoadAsset("Assets/Game/A.bytes", new LoadAssetCallbacks((n, a, d, u) =>
        {
            frames.Add(Time.frameCount);
            // Requested while the loader is delivering completions. Were it served in the same
            // pass, the frames would read 1, 1, and a callback that keeps asking could hold up the
            // frame without end.
            loader.LoadAsset("Assets/Game/A.bytes", new LoadAssetCallbacks((n2, a2, d2, u2) => frames.Add(Time.frameCount)));
        }));
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60f);
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void EachFileKind_LoadsIntoItsType()
    {
        Write("Assets/Game/Table/Sound.bytes", new byte[] { 7, 8 });
        Write("Assets/Game/Setting/Demo.asset", "{ \"speed\": 2.5, \"count\": 3, \"offset\": { \"X\": 1, \"Y\": 2, \"Z\": 3 }, \"tint\": { \"r\": 0.5, \"g\": 0, \"b\": 1, \"a\": 1 } }");
        Write("Assets/Game/Textures/Track/Stone.png", Png(64, 32));
        Write("Assets/Game/Sound/Coin.wav", Wav(8000, 2));
        // The material names its texture by asset path, so loading it must bring in a second
        // asset; the width of 64 checked below comes from the Stone.png header.
        Write("Assets/Game/Material/Demo/Stone.mat", "{ \"shader\": \"Lit\", \"color\": { \"r\": 1, \"g\": 0, \"b\": 0, \"a\": 1 }, \"mainTexture\": \"Assets/Game/Textures/Track/Stone.png\", \"floats\": { \"_Blend\": 0.25 } }");

        var raw = Load("Assets/Game/Table/Sound.bytes", typeof(byte[]));
        var setting = Load("Assets/Game/Setting/Demo.asset", typeof(DemoSetting));
        var tex = Load("Assets/Game/Textures/Track/Stone.png", typeof(Texture2D));
        var sprite = Load("Assets/Game/Textures/Track/Stone.png", typeof(Sprite));
        // Asked for as .mp3 while the folder holds Coin.wav: the loader must find the .wav under
        // the same name, and filePath shows which file was used.
        var clip = Load("Assets/Game/Sound/Coin.mp3", typeof(AudioClip));
        var mat = Load("Assets/Game/Material/Demo/Stone.mat", typeof(Material));
        // Nothing was written for this path and no type is given, yet the load must produce a
        // ShaderVariantCollection.
        var shaders = Load("Assets/Game/Shader/game.shadervariants", null);
        Engine.Step(1f / 60f);

        Assert.Equal(new byte[] { 7, 8 }, (byte[])raw.asset);
        var s = (DemoSetting)setting.asset;
        Assert.Equal(2.5f, s.speed);
        Assert.Equal(3, s.count);
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        Assert.Equal(new Color(0.5f, 0, 1, 1), s.tint);
        Assert.Equal("default", s.label); // absent fields keep the class default
        var t = (Texture2D)tex.asset;
        Assert.Equal((64, 32, "Assets/Game/Textures/Track/Stone.png"), (t.width, t.height, t.assetPath));
        Assert.Equal("Stone", ((Sprite)sprite.asset).name);
        var c = (AudioClip)clip.asset;
        Assert.EndsWith("Coin.wav", c.filePath);
        // Follows from the header: 32000 data bytes at 16000 bytes per second are 2 seconds.
        Assert.Equal(2f, c.length, 3);
        var m = (Material)mat.asset;
        Assert.Equal(Color.red, m.color);
        Assert.Equal(0.25f, m.GetFloat("_Blend"));
        Assert.Equal(64, m.mainTexture.width);
        Assert.IsType<ShaderVariantCollection>(shaders.asset);
    }

    /// <summary>
    /// Missing covers an absent file, an empty path and a path that climbs out of the assets
    /// folder. Broken means the file was found but could not be parsed. WrongType means the path
    /// cannot give the requested kind, including a prefab path that has no builder.
    /// </summary>
    public static IEnumerable<object[]> FailureCases => new[]
    {
        // path, requested type, status, text the message must contain
        new object[] { "Assets/Game/Table/Missing.bytes", typeof(TextAsset), AssetLoadStatus.Missing, "Missing.bytes" },
        new object[] { "Assets/Game/Sound/Nothing.mp3", typeof(AudioClip), AssetLoadStatus.Missing, "Nothing.mp3" },
        new object[] { "Assets/Game/../../etc/passwd.bytes", typeof(TextAsset), AssetLoadStatus.Missing, "leaves the assets folder" },
        new object[] { "Assets/Game/Setting/Broken.asset", typeof(DemoSetting), AssetLoadStatus.Broken, "Broken.asset" },
        new object[] { "Assets/Game/Table/Sound.bytes", typeof(Material), AssetLoadStatus.WrongType, "as Material" },
        new object[] { "Assets/Game/Entity/Unknown.prefab", null, AssetLoadStatus.WrongType, "Unknown.prefab" },
        new object[] { "", null, AssetLoadStatus.Missing, "empty" },
    };

    [Theory, MemberData(nameof(FailureCases))]
    public void BadLoads_ReportFailureNamingTheFile_WithoutThrowing(string path, Type type, AssetLoadStatus status, string fragment)
    {
        // Both files are written for each case, so the cases differ only in what they request.
        Write("Assets/Game/Table/Sound.bytes", new byte[] { 1 });
        Write("Assets/Game/Setting/Broken.asset", "{ \"speed\": ");
        var r = Load(path, type);
        Engine.Step(1f / 60f);
        Assert.Null(r.asset);
        Assert.Equal(status, r.status);
        Assert.Contains(fragment, r.failure);
    }

    [Fact]
    public void FailureWithoutFailureCallback_IsLogged()
    {
        // With no failure callback the caller would learn nothing, so the log has to carry the
        // file name.
        loader.LoadAsset("Assets/Game/Nope.bytes", new LoadAssetCallbacks((n, a, d, u) => Assert.Fail("no asset")));
        Engine.Step(1f / 60f);
        Assert.True(Log.Contains(LogLevel.Error, "Nope.bytes"));
    }

    [Fact]
    public void RepeatedLoads_ShareOneCachedAsset_UntilEveryReferenceIsGivenBack()
    {
        Write("Assets/Game/Setting/Demo.asset", "{ \"count\": 1 }");
        var a = Load("Assets/Game/Setting/Demo.asset", typeof(DemoSetting));
        var b = Load("Assets/Game/Setting/Demo.asset", typeof(DemoSetting));
        Engine.Step(1f / 60f);
        Assert.Same(a.asset, b.asset);
        // Each successful load counts as one reference, even when two requests for the same file
        // finish on the same frame.
        Assert.Equal(2, loader.RefCount(a.asset));

        loader.UnloadAsset(a.asset);
        Assert.Equal(1, loader.RefCount(a.asset));
        loader.UnloadAsset(b.asset);
        Assert.Equal(0, loader.RefCount(a.asset));
        loader.UnloadAsset(b.asset); // one too many: ignored
        // An object the loader did not hand out, and null, must also pass without an exception.
        loader.UnloadAsset(new object());
        loader.UnloadAsset(null);

        var c = Load("Assets/Game/Setting/Demo.asset", typeof(DemoSetting));
        Engine.Step(1f / 60f);
        // At zero references the cached asset was dropped, so this load reads the file anew. The
        // count of 1 also shows that the surplus unload did not push a count below zero.
        Assert.NotSame(a.asset, c.asset);
        Assert.Equal(1, loader.RefCount(c.asset));
    }

    [Fact]
    public void OnePathAskedAsTwoTypes_IsCachedPerType_AndEveryLoadKeepsItsOwnUserData()
    {
        Write("Assets/Game/Table/Level.bytes", new byte[] { 7 });
        var text = Load("Assets/Game/Table/Level.bytes", typeof(TextAsset), "text");
        var raw = Load("Assets/Game/Table/Level.bytes", typeof(byte[]), "raw");
        Engine.Step(1f / 60f);
        Assert.IsType<TextAsset>(text.asset);
        Assert.Equal(new byte[] { 7 }, Assert.IsType<byte[]>(raw.asset));
        Assert.Equal(("text", "raw"), (text.userData, raw.userData));
        // The cache key includes the type: one file asked for as TextAsset and as byte[] makes two
        // entries.
        Assert.Equal(2, loader.CachedCount);

        // later requests reuse the finished ones' records: each must arrive with its own data only
        var again = Load("Assets/Game/Table/Level.bytes", typeof(TextAsset), "again");
        var plain = Load("Assets/Game/Table/Level.bytes", typeof(TextAsset));
        var missing = Load("Assets/Game/Table/None.bytes", typeof(TextAsset), "missing");
        Engine.Step(1f / 60f);
        Assert.Same(text.asset, again.asset);
        Assert.Equal("again", again.userData);
        Assert.Same(text.asset, plain.asset);
        Assert.Null(plain.userData);
        Assert.Equal(("missing", AssetLoadStatus.Missing), (missing.userData, missing.status));
        // The loads text, again and plain each hold one reference to the same asset; the failed
        // one adds none.
        Assert.Equal(3, loader.RefCount(text.asset));
    }

    [Fact]
    public void Prefab_IsBuiltOnceAsATemplateOutsideTheScene_AndInstancesRun()
    {
        int builds = 0;
        AssetRegistry.RegisterPrefab("Assets/Game/Entity/Test/Box.prefab", () =>
        {
            builds++;
            var go = new GameObject("Box");
            go.AddComponent<Marker>();
            new GameObject("Child").transform.SetParent(go.transform, false);
            return go;
        });
        try
        {
            var a = Load("Assets/Game/Entity/Test/Box.prefab", typeof(GameObject));
            // Asking for a component type gives the component on the shared template, so the
            // builder still runs once for both requests.
            var b = Load("Assets/Game/Entity/Test/Box.prefab", typeof(Marker));
            Engine.Step(1f / 60f);
            var template = (GameObject)a.asset;
            Assert.Equal(1, builds);
            Assert.Same(template.GetComponent<Marker>(), b.asset);
            // The template is inactive and is not among the scene roots, so stepping the engine
            // does not wake it. Awake is left for the copies made by Instantiate.
            Assert.False(template.activeInHierarchy);
            Assert.Equal(0, template.GetComponent<Marker>().awakeCount);
            Assert.DoesNotContain(template, Engine.Roots);

            var copy = Object.Instantiate(template);
            Assert.True(copy.activeInHierarchy);
            Assert.Equal(1, copy.GetComponent<Marker>().awakeCount);
            Assert.NotNull(copy.transform.Find("Child"));
        }
        finally { AssetRegistry.Unregister("Assets/Game/Entity/Test/Box.prefab"); }
    }

    [Fact]
    public void AttributedBuilders_AreFoundByScanning_OneMethodMayServeSeveralPaths()
    {
        AssetRegistry.Scan(typeof(ResourceLoaderTests).Assembly);
        // Scanning the same assembly again must be harmless: a path found twice with the same
        // builder is not a conflict.
        AssetRegistry.Scan(typeof(ResourceLoaderTests).Assembly);
        Assert.False(Log.Contains(LogLevel.Error, "two builders"));
        Assert.True(AssetRegistry.IsPrefab("Assets/Game/Entity/Test/Scanned.prefab"));
        Assert.False(AssetRegistry.IsPrefab("Assets/Game/Material/Test/Built.mat"));

        var one = Load("Assets/Game/Entity/Test/Scanned.prefab", null);
        var two = Load("Assets/Game/Entity/Test/Scanned2.prefab", null);
        var mat = Load("Assets/Game/Material/Test/Built.mat", typeof(Material));
        Engine.Step(1f / 60f);
        Assert.Equal("Scanned", ((GameObject)one.asset).name);
        Assert.Equal("Scanned2", ((GameObject)two.asset).name);
        Assert.Equal("Unlit", ((Material)mat.asset).shader);
    }

    [Fact]
    public void FailingBuilder_ReportsAFailure_AndDoesNotRunAgain()
    {
        int runs = 0;
        AssetRegistry.RegisterPrefab("Assets/Game/Entity/Test/Bad.prefab", () => { runs++; throw new InvalidOperationException("broken builder"); });
        try
        {
            var a = Load("Assets/Game/Entity/Test/Bad.prefab", null);
            Engine.Step(1f / 60f);
            // Requested only after the first failure was delivered, so a single run shows that the
            // failure is remembered, not merely shared between requests waiting together.
            var b = Load("Assets/Game/Entity/Test/Bad.prefab", null);
            Engine.Step(1f / 60f);
            Assert.Contains("broken builder", a.failure);
            Assert.Equal(AssetLoadStatus.Broken, b.status);
            Assert.Equal(1, runs);
        }
        finally { AssetRegistry.Unregister("Assets/Game/Entity/Test/Bad.prefab"); }
    }

    [Fact]
    public void InitResources_CallsBackOnALaterFrame()
    {
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game"));
        bool done = false;
        loader.InitResources(() => done = true);
        // The callback must wait for a frame, as with loads, so a caller can finish its own setup
        // before it runs.
        Assert.False(done);
        Engine.Step(1f / 60f);
        Assert.True(done);
        Assert.True(loader.IsInitialized);
    }
}
