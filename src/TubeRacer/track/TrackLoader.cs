using System.Globalization;
using System.IO;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>The track entity: owns the start and finish segments, preloads the track data once, builds a
/// level's track (start, the level's patterns, finish) and answers queries on the ordered segment list.</summary>
public class TrackLoader : EntityLogic
{
    public StartTrackSegment startTrackSegment;
    public FinishTrackSegment finishTrackSegment;

    Action allTrackAssemblyPartLoadComplete;
    readonly List<TrackSegment> allTrackSegmentList = new List<TrackSegment>();
    RandomTrackPatternIdGenerator randomTrackPatternIdGenerator;
    LevelTable.Value currentLevelTableValue;
    int[] cacheRandomTrackPatternIds;
    RuntimeTrackPatternCreator patternCreator;
    readonly List<RuntimeTrackPattern> trackPatternList = new List<RuntimeTrackPattern>();
    readonly List<AIPathBeacon> allAIPathBeaconList = new List<AIPathBeacon>();
    TrackAssetPool assetPool;
    Routine completionRoutine;
    bool completionOnSharedRunner;

    public StartTrackSegment StartTrackSegment => startTrackSegment;
    public FinishTrackSegment FinishTrackSegment => finishTrackSegment;
    public List<TrackSegment> AllTrackSegmentList => allTrackSegmentList;
    public List<AIPathBeacon> AllAIPathBeaconList => allAIPathBeaconList;
    public int TrackSegmentCount => allTrackSegmentList.Count;
    public TrackSegment FirstTrackSegment => allTrackSegmentList.Count < 3 ? null : allTrackSegmentList[1];
    public TrackSegment LastTrackSegment => allTrackSegmentList.Count < 3 ? null : allTrackSegmentList[allTrackSegmentList.Count - 2];
    public bool IsConstructingTrack { get; private set; }
    public bool IsPreloaded => patternCreator != null;
    public IReadOnlyList<RuntimeTrackPattern> TrackPatternList => trackPatternList;
    public TrackAssetPool AssetPool => assetPool;

    protected override void OnHide(bool isShutdown, object userData)
    {
        // a build cut short by hiding never completes: nobody should wait for it
        StopCompletion();
        IsConstructingTrack = false;
        allTrackAssemblyPartLoadComplete = null;
        UnloadTrackAssemblyParts();
        base.OnHide(isShutdown, userData);
    }

    protected override void OnDestroy()
    {
        patternCreator?.Dispose();
        assetPool?.OnDispose();
    }

    // ---------- preload ----------

    /// <summary>Loads the asset id map with every part model and the pattern list with every pattern file;
    /// completes when all have arrived (at once for empty lists).</summary>
    public void PreloadResources(Action onComplete)
    {
        var patternBytes = new Dictionary<int, byte[]>();
        var models = new Dictionary<int, GameObject>();
        bool modelsLoaded = false, patternsLoaded = false;

        void CheckComplete()
        {
            if (!modelsLoaded || !patternsLoaded) return;
            SetPreloadedData(models, patternBytes);
            onComplete?.Invoke();
        }

        ResourceUtility.LoadAsset<TextAsset>(TrackUtility.TrackIdToAssetNameFilePath, mapAsset =>
        {
            if (this == null || !Available || mapAsset == null) { ResourceUtility.UnLoadAsset(mapAsset); return; }
            var mapper = new TrackAssetIdToAssetPathMapper(mapAsset.bytes);
            ResourceUtility.UnLoadAsset(mapAsset);
            int expected = mapper.AssetIdToAssetPathDic.Count, loaded = 0;
            if (expected == 0) { modelsLoaded = true; CheckComplete(); return; }
            foreach (var entry in mapper.AssetIdToAssetPathDic)
            {
                int id = entry.Key;
                ResourceUtility.LoadAsset<GameObject>(entry.Value, model =>
                {
                    models[id] = model;
                    loaded++;
                    if (loaded == expected) { modelsLoaded = true; CheckComplete(); }
                    else if (loaded > expected) Log.Error(string.Format("预制载入数量异常: loaded count: {0}, correct count: {1}", loaded, expected));
                });
            }
        });

        ResourceUtility.LoadAsset<TextAsset>(TrackUtility.TrackPatternNamesFilePath, listAsset =>
        {
            if (this == null || !Available || listAsset == null) { ResourceUtility.UnLoadAsset(listAsset); return; }
            var names = ReadPatternNames(listAsset.bytes);
            ResourceUtility.UnLoadAsset(listAsset);
            int expected = names.Count, loaded = 0;
            if (expected == 0) { patternsLoaded = true; CheckComplete(); return; }
            foreach (var name in names)
            {
                string patternName = name;
                ResourceUtility.LoadAsset<TextAsset>(TrackUtility.TrackPatternConfigFileRootPath + "/" + patternName + ".bytes", file =>
                {
                    if (file != null && int.TryParse(patternName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                        patternBytes[id] = file.bytes;
                    else Log.Error("track pattern name is not a pattern id: " + patternName);
                    ResourceUtility.UnLoadAsset(file);
                    loaded++;
                    if (loaded == expected) { patternsLoaded = true; CheckComplete(); }
                    else if (loaded > expected) Log.Error(string.Format("track pattern配置文件载入数量异常: loaded count: {0}, correct count: {1}", loaded, expected));
                });
            }
        });
    }

    /// <summary>The pattern list file: int32 count, then each pattern id as decimal text.</summary>
    public static List<string> ReadPatternNames(byte[] bytes)
    {
        var names = new List<string>();
        if (bytes == null) return names;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, false));
            int count = reader.ReadInt32();
            for (int i = 0; i < count; i++) names.Add(reader.ReadString());
        }
        catch (Exception e) when (e is EndOfStreamException || e is IOException || e is ArgumentException || e is FormatException)
        {
            Log.Error("track pattern list is truncated or corrupt: " + e.Message);
        }
        return names;
    }

    /// <summary>Takes preloaded models and pattern bytes (the end of the preload; also for hosts that
    /// already hold them).</summary>
    public void SetPreloadedData(Dictionary<int, GameObject> models, Dictionary<int, byte[]> patternBytes)
    {
        patternCreator?.Dispose();
        assetPool?.OnDispose();
        assetPool = new TrackAssetPool(models);
        patternCreator = new RuntimeTrackPatternCreator(patternBytes, assetPool);
    }

    // ---------- building ----------

    public void LoadLevelTrackParts(int level, Action loadComplete)
    {
        if (currentLevelTableValue != null && currentLevelTableValue.Id != level) cacheRandomTrackPatternIds = null;
        if (!LevelTable.valueDic.TryGetValue(level, out var row))
        {
            Log.Error(string.Format("表格{0}中,没有关卡{1}的信息", "LevelTable", level));
            return;
        }
        allTrackAssemblyPartLoadComplete = loadComplete;
        currentLevelTableValue = row;
        if (level <= 20) LoadTrack(row.TrackAssemblyPartNameList);
        else LoadRandomTrack();
    }

    public void LoadRandomTrack()
    {
        if (currentLevelTableValue == null) return;
        randomTrackPatternIdGenerator ??= new RandomTrackPatternIdGenerator();
        cacheRandomTrackPatternIds ??= randomTrackPatternIdGenerator.GetRandomTrackPartNames();
        LoadTrack(cacheRandomTrackPatternIds);
    }

    /// <summary>A practice track of the given patterns in the look of level 1 (the developers' test procedure);
    /// onComplete runs when it is built.</summary>
    public void LoadTestTrack(IList<int> trackPartNames, Action onComplete)
    {
        if (currentLevelTableValue == null && !LevelTable.valueDic.TryGetValue(1, out currentLevelTableValue))
        {
            Log.Error(string.Format("表格{0}中,没有关卡{1}的信息", "LevelTable", 1));
            return;
        }
        allTrackAssemblyPartLoadComplete = onComplete;
        LoadTrack(trackPartNames);
    }

    public void LoadTrack(IList<int> trackPatternIds)
    {
        if (currentLevelTableValue == null) return;
        if (patternCreator == null)
        {
            Log.Error("track loader " + name + " builds before its track data is preloaded");
            return;
        }
        IsConstructingTrack = true;
        // the old track's quiet copies stay on for the new one to take: most come back at once
        UnloadTrackAssemblyParts(true);
        RuntimeTrackPattern previous = null;
        try
        {
            if (trackPatternIds != null)
                for (int i = 0; i < trackPatternIds.Count; i++)
                {
                    // a pattern that fails to build is left out; the next joins the track built so far
                    var pattern = previous == null
                        ? patternCreator.CreateNextPattern(trackPatternIds[i], startTrackSegment)
                        : patternCreator.CreateNextPattern(trackPatternIds[i], previous);
                    if (pattern == null) continue;
                    trackPatternList.Add(pattern);
                    previous = pattern;
                }
        }
        finally
        {
            // whatever happened, no parked copy may stay under a pattern that goes at the end of the frame
            assetPool.StoreParked();
        }
        OnAllTrackAssemblyPartAndKeysLoadComplete();
    }

    void OnAllTrackAssemblyPartAndKeysLoadComplete()
    {
        allAIPathBeaconList.Clear();
        allTrackSegmentList.Clear();
        allTrackSegmentList.Add(startTrackSegment);
        for (int i = 0; i < trackPatternList.Count; i++)
        {
            allTrackSegmentList.AddRange(trackPatternList[i].allTrackSegments);
            allAIPathBeaconList.AddRange(trackPatternList[i].allAIPathBeacons);
        }
        var last = trackPatternList.Count > 0 ? trackPatternList[trackPatternList.Count - 1].LastTrackSegment : startTrackSegment;
        TrackUtility.AppendTrackSegment(last, finishTrackSegment);
        allTrackSegmentList.Add(finishTrackSegment);
        // a hole's edges depend on the segments round it, known only now
        HoleView.ResolveWalls(allTrackSegmentList);
        StopCompletion();
        // an inactive object runs no routines: the shared runner waits the frame for it
        completionOnSharedRunner = !gameObject.activeInHierarchy;
        completionRoutine = completionOnSharedRunner ? CommonUtility.StartRoutine(CompleteNextFrame()) : StartCoroutine(CompleteNextFrame());
    }

    void StopCompletion()
    {
        if (completionRoutine == null) return;
        if (completionOnSharedRunner) CommonUtility.StopRoutine(completionRoutine);
        else StopCoroutine(completionRoutine);
        completionRoutine = null;
    }

    IEnumerator CompleteNextFrame()
    {
        // the moved colliders are in place for physics queries from the next frame on
        yield return null;
        completionRoutine = null;
        FinishBuild();
    }

    void FinishBuild()
    {
        IsConstructingTrack = false;
        for (int i = 0; i < trackPatternList.Count; i++)
        {
            var beacons = trackPatternList[i].allAIPathBeacons;
            for (int j = 0; j < beacons.Count; j++) beacons[j].InitBeaconPositionInfos(allTrackSegmentList);
        }
        var callback = allTrackAssemblyPartLoadComplete;
        allTrackAssemblyPartLoadComplete = null;
        callback?.Invoke();
    }

    public void UnloadTrackAssemblyParts() => UnloadTrackAssemblyParts(false);

    /// <summary>Returns every pattern's copies to the pool; for a rebuild the quiet ones are parked.</summary>
    void UnloadTrackAssemblyParts(bool forRebuild)
    {
        // last first, so the last-in-first-out pool hands each copy back to the place it had when the same
        // level is built again (its collider then keeps its world data and the physics tree stands)
        for (int i = trackPatternList.Count - 1; i >= 0; i--)
        {
            if (forRebuild) patternCreator?.ReleasePatternForRebuild(trackPatternList[i]);
            else patternCreator?.ReleasePattern(trackPatternList[i]);
        }
        trackPatternList.Clear();
    }

    // ---------- queries ----------

    public int GetTrackSegmentIndex(TrackSegment trackSegment)
    {
        if (trackSegment == null)
        {
            Log.Error("查询track segment is null");
            return -1;
        }
        for (int i = 0; i < allTrackSegmentList.Count; i++)
            if (ReferenceEquals(allTrackSegmentList[i], trackSegment)) return i;
        Log.Error(string.Format("要查询的轨道段 {0} instance id : {1} 不属于当前轨道: {2}", trackSegment.name, trackSegment.GetInstanceID(), name));
        return -1;
    }

    public TrackSegment GetSegmentRelativeTo(TrackSegment anchorSegment, int relative)
    {
        int i = -1;
        for (int k = 0; k < allTrackSegmentList.Count; k++)
            if (ReferenceEquals(allTrackSegmentList[k], anchorSegment)) { i = k; break; }
        if (i < 0) return null;
        int j = i + relative;
        return j < 0 || j >= allTrackSegmentList.Count ? null : allTrackSegmentList[j];
    }

    /// <summary>Points for computer riders spread evenly over the open segments of the index range.</summary>
    public Vector3[] GetRandomPointAtTrackSegment(int needPointCount, int validStartIndex, int validEndReverseIndex)
    {
        int count = allTrackSegmentList.Count;
        if (count < validStartIndex + validEndReverseIndex)
        {
            Log.Error("轨道数量不足");
            return null;
        }
        var candidates = new List<TrackSegment>();
        for (int i = validStartIndex; i <= count - validEndReverseIndex - 1; i++)
        {
            var s = allTrackSegmentList[i];
            if (s == null || s.haveBottomEmptyGround) continue;
            if (s.TrackType == TrackType.Curve || (s.TrackType == TrackType.Straight && IsClear(s))) candidates.Add(s);
        }
        var counts = SpreadPoints(needPointCount, candidates.Count);
        var points = new List<Vector3>(Math.Max(0, needPointCount));
        for (int c = 0; c < candidates.Count; c++)
            for (int k = 0; k < counts[c]; k++) points.Add(TrackUtility.FindRandomPositionAtTrackSegment(candidates[c]));
        return points.ToArray();
    }

    static bool IsClear(TrackSegment s)
    {
        var a = s.Entrance.position;
        var b = s.Exit.position;
        return !Physics.CheckSphere((a + b) * 0.5f, Vector3.Distance(a, b) * 0.5f, GameLayerMask.Block | GameLayerMask.Obstacle);
    }

    /// <summary>How many of the points each candidate gets: a running share, the fraction carried on,
    /// the last candidate taking whatever is still missing.</summary>
    public static int[] SpreadPoints(int needPointCount, int candidateCount)
    {
        var counts = new int[Math.Max(0, candidateCount)];
        if (candidateCount <= 0 || needPointCount <= 0) return counts;
        float per = (float)needPointCount / candidateCount;
        float share = 0f;
        int given = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            if (i == candidateCount - 1) { counts[i] = Math.Max(0, needPointCount - given); break; }
            share += per;
            int n = (int)MathF.Floor(share);
            share -= n;
            counts[i] = n;
            given += n;
        }
        return counts;
    }
}
