using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Match;

/// <summary>Owns the computer riders of the current match: spawns, names and dresses them, wakes them
/// at the start, puts far-leading riders to sleep and, after the player's finish, brings the last
/// rider up to the end of the track.</summary>
public class AiSystem : GameSystemBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public const string AiSettingAssetPath = "Setting/AiSetting.asset";
    public const string AiPlayerEntityPath = "Player/AiPlayer";

    AiSetting aiSetting;
    Action onLoadAiComplete;
    CharacterLogicEntity localPlayerEntity;
    TrackLoader currentTrackLoader;
    readonly List<CharacterLogicEntity> aiCharacterList = new List<CharacterLogicEntity>();
    int aiCountNeedToLoad;
    int aiReadyCount;
    readonly List<Transform> cacheTransformList = new List<Transform>();
    readonly List<Transform> hiddenAiViews = new List<Transform>();
    bool isMatchStarted;
    int allowedMaxAiCount = 999;
    Routine finishLineRoutine;
    readonly WaitForSeconds finishLineWait = new WaitForSeconds(1f);
    readonly EventHandler<GameEventArgs> onPlayerStartMatch, onDying, onMatchReady, onAssetsStartLoad, onStartEvaluation;

    public AiSystem()
    {
        onPlayerStartMatch = OnPlayerStartMatch;
        onDying = OnCharacterDying;
        onMatchReady = OnMatchReady;
        onAssetsStartLoad = OnMatchAssetsStartLoad;
        onStartEvaluation = OnMatchStartEvaluation;
    }

    public bool IsSettingLoaded => aiSetting != null;
    public bool IsAllAiLoadComplete => aiCharacterList.Count >= aiCountNeedToLoad;
    public List<CharacterLogicEntity> AiCharacterList => aiCharacterList;
    public AiSetting AiSetting => aiSetting;
    public bool IsMatchStarted => isMatchStarted;

    protected override void OnEnable()
    {
        var ev = Framework.Event;
        if (ev == null) return;
        subscriptions.Add(ev, GameEventIds.PlayerStartMatch, onPlayerStartMatch);
        subscriptions.Add(ev, GameEventIds.CharacterDying, onDying);
        subscriptions.Add(ev, GameEventIds.MatchReady, onMatchReady);
        subscriptions.Add(ev, GameEventIds.MatchAssetsStartLoad, onAssetsStartLoad);
        subscriptions.Add(ev, GameEventIds.MatchStartEvaluation, onStartEvaluation);
    }

    protected override void OnDisable()
    {
        subscriptions.Clear();
        HideAllAi();
        if (aiSetting != null) ResourceUtility.UnLoadAsset(aiSetting);
        aiSetting = null;
    }

    /// <summary>Loads the steering tuning; onComplete runs once it is there.</summary>
    public void LoadSetting(Action onComplete)
    {
        ResourceUtility.LoadAsset<AiSetting>(AiSettingAssetPath, asset =>
        {
            if (this == null || !isActiveAndEnabled)
            {
                ResourceUtility.UnLoadAsset(asset);
                return;
            }
            aiSetting = asset;
            onComplete?.Invoke();
        });
    }

    /// <summary>For tests and tools that build the tuning in code.</summary>
    public void SetAiSetting(AiSetting setting) => aiSetting = setting;

    public void SetLocalPlayer(CharacterLogicEntity localPlayer) => localPlayerEntity = localPlayer;

    public void SetMaxAiCount(int count) => allowedMaxAiCount = Math.Max(0, count);

    /// <summary>A name from the rider name table; empty when the table is.</summary>
    public static string GetRandomAiNames()
    {
        var rows = AINamesTable.valueList;
        if (rows.Count == 0) return string.Empty;
        return rows[Random.Range(0, rows.Count)].Name;
    }

    /// <summary>A random name from the table that no other rider of this race wears while the table has
    /// one left: one draw, then the next free name after it (two riders called alike looked like a fault
    /// on the board).</summary>
    string FreeAiName(CharacterLogicEntity self)
    {
        var rows = AINamesTable.valueList;
        if (rows.Count == 0) return string.Empty;
        int start = Random.Range(0, rows.Count);
        for (int k = 0; k < rows.Count; k++)
        {
            string name = rows[(start + k) % rows.Count].Name;
            bool taken = false;
            for (int i = 0; i < aiCharacterList.Count && !taken; i++)
                taken = aiCharacterList[i] != self && aiCharacterList[i].CharacterName == name;
            if (!taken) return name;
        }
        return rows[start].Name;
    }

    public void SpawnAi(TrackLoader trackLoader, int aiCountAtStart, int aiCountAtTrack, int startSpawnSegmentIndex,
        int endSpawnSegmentReverseIndex, Action onComplete)
    {
        if (!IsSettingLoaded) { Log.Error("ai system 的setting还没有载入完成"); return; }
        if (trackLoader == null) { Log.Error("ai system spawn ai with null trackLoader"); return; }
        if (aiCharacterList.Count > 0) { Log.Error("ai system多次spawn ai"); return; }

        onLoadAiComplete = onComplete;
        currentTrackLoader = trackLoader;
        aiReadyCount = 0;
        aiCountNeedToLoad = Math.Min(allowedMaxAiCount, Math.Max(0, aiCountAtStart) + Math.Max(0, aiCountAtTrack));
        if (aiCountNeedToLoad == 0)
        {
            RunLoadComplete();
            return;
        }

        var startPoints = trackLoader.StartTrackSegment != null ? trackLoader.StartTrackSegment.AiSpawnPonitTransforms : null;
        int available = startPoints != null ? startPoints.Length : 0;
        if (available < aiCountAtStart)
        {
            Log.Error(string.Format("轨道开始位置设置的AI出生位置太小： {0} 需要{1}", available, aiCountAtStart));
            aiCountNeedToLoad = 0;
            onLoadAiComplete = null;
            return;
        }
        cacheTransformList.Clear();
        for (int i = 0; i < available; i++) cacheTransformList.Add(startPoints[i]);
        CommonUtility.ShuffleArray(cacheTransformList);

        int requested = 0;
        for (int i = 0; i < aiCountAtStart && requested < allowedMaxAiCount; i++, requested++)
            RequestAi(cacheTransformList[i].position);
        cacheTransformList.Clear();

        if (aiCountAtTrack > 0 && requested < allowedMaxAiCount)
        {
            var points = trackLoader.GetRandomPointAtTrackSegment(aiCountAtTrack, startSpawnSegmentIndex, endSpawnSegmentReverseIndex);
            if (points != null)
                for (int i = 0; i < points.Length && requested < allowedMaxAiCount; i++, requested++) RequestAi(points[i]);
        }

        // the track had fewer spawn spots than asked: wait only for the riders actually requested
        if (requested < aiCountNeedToLoad) aiCountNeedToLoad = requested;
        if (aiCountNeedToLoad == 0) RunLoadComplete();
    }

    void RequestAi(Vector3 spawnPosition)
    {
        EntityUtility.ShowEntity(AiPlayerEntityPath, EntityGroupName.Character, entity => OnAiShown(entity, spawnPosition));
    }

    void OnAiShown(EntityLogic entity, Vector3 spawnPosition)
    {
        var ai = entity as CharacterLogicEntity;
        if (this == null || !isActiveAndEnabled || currentTrackLoader == null)
        {
            if (entity != null) EntityUtility.HideEntity(entity);
            return;
        }
        if (ai == null)
        {
            Log.Error("ai entity has no CharacterLogicEntity");
            return;
        }
        ai.Visible = false;
        aiCharacterList.Add(ai);
        ai.gameObject.name = string.Format("AI({0})", aiCharacterList.Count);
        var steering = ai.AiComponent;
        if (steering != null)
        {
            steering.SetAiSetting(aiSetting);
            steering.SetAIPathBeacons(currentTrackLoader.AllAIPathBeaconList);
            steering.enabled = false;
        }
        var regions = RegionFlagTable.valueList;
        if (regions.Count > 0) ai.SetRegionId(regions[Random.Range(0, regions.Count)].Id);
        ai.SetCharacterName(FreeAiName(ai));
        // parked at its spot while it dresses, so no hidden rider waits where others stand
        ai.SetPosAndRotAndStop(spawnPosition, Quaternion.Identity);
        // the dressing check can pass again when pieces were already in place: place the rider once
        bool dressed = false;
        PlayerCustomizeUtility.CustomizeAiPlayer(ai, () =>
        {
            if (dressed) return;
            dressed = true;
            OnAiCustomized(ai, spawnPosition);
        });
    }

    /// <summary>Steps a rider put at its spot settles before it is held there until the start: its pose at
    /// the start then depends on the level and seed only, not on how long the menu was up. Well below the
    /// countdown, so every rider is held by the start.</summary>
    public const int SettleStepsBeforeStart = 45;

    void OnAiCustomized(CharacterLogicEntity ai, Vector3 spawnPosition)
    {
        if (this == null || ai == null || !aiCharacterList.Contains(ai)) return;
        ai.SetPosAndRotAndStop(spawnPosition, Quaternion.Identity);
        if (!isMatchStarted) ai.TrackDetectorProbeMovement?.HoldAfterSettling(SettleStepsBeforeStart);
        var tint = ai.GetComponent<ColorModifyer>();
        if (tint != null && aiSetting != null) tint.SetColor(aiSetting.GetRandomAiColor());
        ai.Visible = true;
        aiReadyCount++;
        if (aiReadyCount == aiCountNeedToLoad) RunLoadComplete();
    }

    void RunLoadComplete()
    {
        var done = onLoadAiComplete;
        onLoadAiComplete = null;
        done?.Invoke();
    }

    /// <summary>Takes the computer riders' models out of the picture, or puts back the ones it took: the
    /// shop and the unlock stage frame the player's own rider, and riders standing round it spoil the view.</summary>
    public void ShowAiModels(bool show)
    {
        if (show)
        {
            for (int i = 0; i < hiddenAiViews.Count; i++)
                if (hiddenAiViews[i]) hiddenAiViews[i].gameObject.SetActive(true);
            hiddenAiViews.Clear();
            return;
        }
        for (int i = 0; i < aiCharacterList.Count; i++)
        {
            var view = aiCharacterList[i] != null ? aiCharacterList[i].CharacterViewMovement : null;
            var pivot = view != null ? view.characterCenterTrans : null;
            if (!pivot || !pivot.gameObject.activeSelf) continue;
            pivot.gameObject.SetActive(false);
            hiddenAiViews.Add(pivot);
        }
    }

    /// <summary>Hides every computer rider and forgets the match (before a reload).</summary>
    public void HideAllAi()
    {
        // a pooled rider must come back whole
        ShowAiModels(true);
        for (int i = 0; i < aiCharacterList.Count; i++)
            if (aiCharacterList[i] != null) EntityUtility.HideEntity(aiCharacterList[i]);
        aiCharacterList.Clear();
        aiCountNeedToLoad = 0;
        aiReadyCount = 0;
        onLoadAiComplete = null;
        localPlayerEntity = null;
        currentTrackLoader = null;
    }

    void OnMatchReady(object sender, GameEventArgs e) => isMatchStarted = false;

    void OnPlayerStartMatch(object sender, GameEventArgs e)
    {
        isMatchStarted = true;
        for (int i = 0; i < aiCharacterList.Count; i++)
        {
            var ai = aiCharacterList[i];
            if (ai == null) continue;
            ai.TrackDetectorProbeMovement?.ReleaseHold();
            if (ai.AiComponent != null) ai.AiComponent.enabled = true;
            if (ai.CollideOtherCharacter != null) ai.CollideOtherCharacter.enabled = true;
        }
    }

    void OnCharacterDying(object sender, GameEventArgs e)
    {
        if (e is CharacterDyingEventArgs args && args.dyingCharacter is CharacterLogicEntity dying && dying.IsAi)
            aiCharacterList.Remove(dying);
    }

    void OnMatchStartEvaluation(object sender, GameEventArgs e)
    {
        if (finishLineRoutine != null && !finishLineRoutine.IsDone) return;
        finishLineRoutine = StartCoroutine(FinishLineRoutine());
    }

    void OnMatchAssetsStartLoad(object sender, GameEventArgs e)
    {
        isMatchStarted = false;
        if (finishLineRoutine != null) StopCoroutine(finishLineRoutine);
        finishLineRoutine = null;
    }

    protected override void Update() => AiSleepUpdate();

    /// <summary>Holds everyone still before the start; afterwards riders far ahead of the player wait for it.</summary>
    internal void AiSleepUpdate()
    {
        if (!isMatchStarted)
        {
            for (int i = 0; i < aiCharacterList.Count; i++)
            {
                var movement = aiCharacterList[i] != null ? aiCharacterList[i].TrackDetectorProbeMovement : null;
                movement?.TryForceStop();
            }
            return;
        }
        if (localPlayerEntity == null || currentTrackLoader == null) return;
        var playerDetector = localPlayerEntity.TrackDetector;
        if (playerDetector == null || !playerDetector.CanCheckTrack) return;
        int p = currentTrackLoader.GetTrackSegmentIndex(playerDetector.CurrentDetectedTrackSegment);
        if (p < 0) return;
        for (int i = 0; i < aiCharacterList.Count; i++)
        {
            var ai = aiCharacterList[i];
            if (ai == null || ai.IsCrossFinishLine || ai.IsDying) continue;
            var detector = ai.TrackDetector;
            if (detector == null || !detector.CanCheckTrack || detector.CurrentDetectedTrackSegment == null) continue;
            // a rider falling out of the track gets its steering back from the roll-back, not from here
            if (ai.GetComponent<DropOutTrackMovement>() != null) continue;
            int index = currentTrackLoader.GetTrackSegmentIndex(detector.CurrentDetectedTrackSegment);
            var steering = ai.AiComponent;
            if (index - p >= aiSetting.aiSleepWhenLeadingTrackCount && !AtHole(index))
            {
                ai.TrackDetectorProbeMovement?.TryForceStop();
                if (steering != null) steering.enabled = false;
            }
            else if (steering != null) steering.enabled = true;
        }
    }

    /// <summary>A rider stopped over a hole, or on the floor at either end of one, drops through as it stands
    /// and is put back there, to stop and drop again: it rides on to whole floor and sleeps there.</summary>
    bool AtHole(int index)
    {
        var list = currentTrackLoader.AllTrackSegmentList;
        for (int i = Math.Max(0, index - 1); i <= index + 1 && i < list.Count; i++)
            if (list[i] != null && list[i].haveBottomEmptyGround) return true;
        return false;
    }

    IEnumerator FinishLineRoutine()
    {
        while (true)
        {
            MoveLastAiNearFinish();
            yield return finishLineWait;
        }
    }

    /// <summary>After the player's finish nobody waits for the slowest rider: it jumps to the last segment.</summary>
    internal void MoveLastAiNearFinish()
    {
        if (currentTrackLoader == null) return;
        CharacterLogicEntity last = null;
        int lastIndex = int.MaxValue;
        for (int i = 0; i < aiCharacterList.Count; i++)
        {
            var ai = aiCharacterList[i];
            if (ai == null || ai.IsCrossFinishLine || ai.IsDying) continue;
            var detector = ai.TrackDetector;
            if (detector == null || !detector.CanCheckTrack || detector.CurrentDetectedTrackSegment == null) continue;
            int index = currentTrackLoader.GetTrackSegmentIndex(detector.CurrentDetectedTrackSegment);
            if (index < lastIndex) { lastIndex = index; last = ai; }
        }
        if (last == null) return;
        var lastSegment = currentTrackLoader.LastTrackSegment;
        var d = last.TrackDetector;
        if (lastSegment == null || d.CurrentDetectedTrackSegment == lastSegment) return;
        Vector3 position = TrackUtility.FindRandomPositionAtTrackSegment(lastSegment);
        // the search logs its own miss and answers far outside the tube; stay put then
        if (position == new Vector3(1000f, 1000f, 1000f)) return;
        last.SetPosAndRot(position, Mathf.LookRotation(d.TrackDirection, d.TrackUpDirection));
    }
}
