using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;
using TubeRacer.Services;
using TubeRacer.Track;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>The game-flow procedure: owns the track loader, the local player and the camera for the whole run,
/// loads the game and runs the endless match cycle (prepare, wait for start, count down, race, evaluate, reload).</summary>
public sealed class ProcedureGame : ProcedureBase
{
    public const string GameSceneName = "Game/Game";
    public const string TrackLoaderEntity = "Track/TrackLoader";
    public const string PlayerEntity = "Player/Player";
    public const string CameraEntityPath = "Camera/PlayerCamera";
    public const string ShaderVariantsPath = "Shader/game.shadervariants";

    CharacterLogicEntity localPlayer;
    TrackLoader currentTrackLoader;
    CameraLogicEntity cameraEntity;
    bool isMatchStarted;
    bool isEvaluation;
    bool subscribed;
    EventHandler<GameEventArgs> onReachFinish;
    Action<CharacterLogicEntity> onRetryPrompt;

    public CharacterLogicEntity LocalPlayer => localPlayer;
    public TrackLoader CurrentTrackLoader => currentTrackLoader;
    public CameraLogicEntity CameraEntity => cameraEntity;
    public bool IsMatchStarted => isMatchStarted;
    public bool IsEvaluation => isEvaluation;

    /// <summary>Where the cycle is; for hosts, bots and tests.</summary>
    public GameFlowState State { get; private set; }

    protected override void OnEnter()
    {
        onReachFinish ??= OnCharacterReachFinish;
        onRetryPrompt ??= OnRetryPromptShown;
        State = GameFlowState.InitialLoading;
        // one physics step to every frame step: bodies that follow the riders then keep no phase that
        // depends on how long the game has run, and a race is the same in any session
        Time.fixedDeltaTime = 1f / 60f;
        // registering before the initial loading ends changes nothing: no match can have started yet
        Engine.FocusChanged -= OnApplicationFocus;
        Engine.FocusChanged += OnApplicationFocus;
        StartLoadingSteps(InitialLoading());
    }

    /// <summary>Losing the focus pauses a running race; regaining it always resumes time.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Time.timeScale = 1f;
        else if (isMatchStarted && !isEvaluation) Time.timeScale = 0f;
    }

    void StartLoadingSteps(IEnumerator steps)
    {
        var routine = CommonUtility.StartRoutine(steps);
        CommonUtility.StartRoutine(WatchLoadingSteps(routine));
    }

    // a load that failed for good is never answered: rather than wait on it for ever, the steps stop and
    // the loading form names the file
    IEnumerator WatchLoadingSteps(Routine steps)
    {
        int failures = LoadFailures.Count;
        while (!steps.IsDone && LoadFailures.Count == failures) yield return null;
        if (steps.IsDone) yield break;
        CommonUtility.StopRoutine(steps);
        State = GameFlowState.LoadFailed;
        string asset = LoadFailures.AssetAt(failures);
        Log.Info("game loading stopped: " + asset);
        UIUtility.HideBlackMask(0f, 0f, null);
        var form = UIUtility.GetForm<LoadingForm>(FormType.LoadingForm);
        if (form != null) form.ShowFailure(asset);
        else UIUtility.OpenForm(FormType.LoadingForm, f => (f as LoadingForm)?.ShowFailure(asset));
    }

    static void SetLoadingProgress(float progress)
    {
        Log.Info("loading " + progress.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        UIUtility.GetForm<LoadingForm>(FormType.LoadingForm)?.UpdateLoadingProgress(progress);
    }

    IEnumerator InitialLoading()
    {
        GameSystem.AddSystem<SceneSystem>();
        GameSystem.AddSystem<EntitySystem>();
        GameSystem.AddSystem<AssetLoadSystem>();
        var ui = GameSystem.AddSystem<UISystem>();
        GameSystem.AddSystem<FormNavigationSystem>();
        var tables = GameSystem.AddSystem<TableLoadSystem>();
        UIUtility.OpenForm(FormType.LoadingForm);
        yield return new WaitUntil(() => UIUtility.IsFormOpened(FormType.LoadingForm));

        tables.LoadAllTables(null);
        yield return new WaitUntil(() => tables.IsAllTableLoaded && IsSocialSdkReady());

        ReportEventUtility.ReportGameLaunch();
        var data = GameSystem.AddSystem<GameDataSystem>();
        ApplyLaunchLevel(data);
        var ai = GameSystem.AddSystem<AiSystem>();
        GameSystem.AddSystem<SoundSystem>();
        GameSystem.AddSystem<CharacterCollideSystem>();
        GameSystem.AddSystem<CharacterDeathSystem>();
        GameSystem.AddSystem<MatchInfoSystem>();
        var retry = GameSystem.AddSystem<RetrySystem>();
        var settings = GameSystem.AddSystem<SettingSystem>();
        var looks = GameSystem.AddSystem<MatchCustomizeSystem>();
        GameSystem.AddSystem<LightingSystem>();
        GameSystem.AddSystem<TubeRacer.Replay.GhostSystem>();
        if (retry != null) { retry.RetryPromptShown -= onRetryPrompt; retry.RetryPromptShown += onRetryPrompt; }
        ui.ResourceLoad(null);
        ai.LoadSetting(null);
        settings.LoadSettings(null);
        looks.LoadResources(null);
        yield return new WaitUntil(() => ai.IsSettingLoaded && settings.IsSettingLoaded && tables.IsAllTableLoaded && ui.IsResourcesLoaded && looks.IsMaterialsLoaded);

        settings.InitAiCharacterMaxSpeedBias();
        SetLoadingProgress(0.1f);
        // no shader variants to warm up on this renderer: the step is done at once
        SetLoadingProgress(0.2f);
        bool sceneLoaded = false;
        SceneUtility.LoadScene(GameSceneName, () => sceneLoaded = true);
        yield return new WaitUntil(() => sceneLoaded);

        SetLoadingProgress(0.3f);
        UIUtility.OpenForm(FormType.SlideForm);
        UIUtility.OpenForm(FormType.CoinGetForm);
        UIUtility.OpenForm(FormType.TipForm);
        // the tip form arrives with the settings work; the run goes on without it
        yield return new WaitUntil(() => UIUtility.IsFormOpened(FormType.SlideForm) && UIUtility.IsFormOpened(FormType.CoinGetForm)
                                         && (UIUtility.IsFormOpened(FormType.TipForm) || !UIUtility.IsFormOpenedOrOpening(FormType.TipForm)));

        SetLoadingProgress(0.4f);
        LoadTrackLoader(null);
        LoadLocalPlayer(null);
        LoadCamera();
        yield return new WaitUntil(() => currentTrackLoader && localPlayer && cameraEntity);
        GameSystem.GetSystem<LightingSystem>()?.InitParameters();

        bool preloaded = false;
        currentTrackLoader.PreloadResources(() => preloaded = true);
        yield return new WaitUntil(() => preloaded);

        SetLoadingProgress(0.6f);
        LoadLevelTrack(data.Data.level);
        yield return new WaitWhile(() => currentTrackLoader.IsConstructingTrack);

        SetLoadingProgress(0.8f);
        PlaceLocalPlayerAtStart();
        UIUtility.OpenForm(FormType.MaskForm);
        yield return new WaitUntil(() => UIUtility.IsFormOpened(FormType.MaskForm));

        SetLoadingProgress(1f);
        UIUtility.ShowBlackMask(0.2f, 0f, null);
        yield return new WaitForSeconds(0.5f);

        UIUtility.CloseForm(FormType.LoadingForm);
        if (!subscribed)
        {
            subscribed = true;
            Framework.Event?.Subscribe(GameEventIds.CharacterReachFinish, onReachFinish);
        }
        StartLoadingSteps(MatchPreparation());
    }

    // a launch scene without the social logger has nothing to wait for
    static bool IsSocialSdkReady() =>
        SocialAnalytics.IsInitialized || FrameworkEntry.GetComponent<SocialComponent>() == null;

    /// <summary>A level asked for on the command line replaces the saved one (development and bots).</summary>
    static void ApplyLaunchLevel(GameDataSystem data)
    {
        int level = LaunchArguments.level;
        if (data == null || level <= 0) return;
        // a level past the table plays the row the game would have cycled to by then
        data.Data.level = GameDataSystem.LevelRowFor(level, LevelTable.valueList.Count);
        data.Data.showLevel = level;
        LaunchArguments.level = 0;
    }

    void LoadTrackLoader(Action onComplete)
    {
        EntityUtility.ShowEntity(TrackLoaderEntity, typeof(TrackLoader), EntityGroupName.Track, e =>
        {
            if (!IsActive) { EntityUtility.HideEntity(e); return; }
            currentTrackLoader = e as TrackLoader;
            if (!currentTrackLoader) Log.Error("the track loader entity has no track loader");
            onComplete?.Invoke();
        });
    }

    void LoadLocalPlayer(Action onComplete)
    {
        EntityUtility.ShowEntity(PlayerEntity, typeof(CharacterLogicEntity), EntityGroupName.Character, e =>
        {
            if (!IsActive) { EntityUtility.HideEntity(e); return; }
            var player = e as CharacterLogicEntity;
            if (!player) { Log.Error("the player entity has no character logic"); return; }
            // hidden until the match is prepared; it counts as loaded once it wears the equipped goods
            player.Visible = false;
            bool dressed = false;
            PlayerCustomizeUtility.CustomizeLocalPlayer(player, () =>
            {
                if (dressed || !IsActive) return;
                dressed = true;
                localPlayer = player;
                onComplete?.Invoke();
            });
        });
    }

    void LoadCamera()
    {
        EntityUtility.ShowEntity(CameraEntityPath, typeof(CameraLogicEntity), EntityGroupName.Camera, e =>
        {
            if (!IsActive) { EntityUtility.HideEntity(e); return; }
            cameraEntity = e as CameraLogicEntity;
            if (!cameraEntity) Log.Error("the camera entity has no camera logic");
        });
    }

    void LoadLevelTrack(int level)
    {
        // every race is made from a seed of its own, drawn here unless a replay names it: the track, the
        // field and the race then depend on it and not on what the menus drew before
        RaceSeed = RaceSeedOverride != 0 ? RaceSeedOverride : Random.Range(1, int.MaxValue);
        Random.InitState(RaceSeed);
        if (currentTrackLoader) currentTrackLoader.LoadLevelTrackParts(level, null);
    }

    /// <summary>The seed the current level was built and is raced from.</summary>
    public int RaceSeed { get; private set; }

    /// <summary>A replay's seed for the levels built from now on (0: each level draws its own). A host
    /// setting, kept over world resets.</summary>
    public static int RaceSeedOverride;

    void PlaceLocalPlayerAtStart()
    {
        if (!localPlayer || !currentTrackLoader) return;
        var start = currentTrackLoader.StartTrackSegment;
        var spawn = start ? start.PlayerSpawnPointTrans : null;
        localPlayer.SetPosAndRotAndStop(spawn ? spawn.position : Vector3.Zero, Quaternion.Identity);
        if (cameraEntity) cameraEntity.FocusEntity(localPlayer);
    }

    IEnumerator MatchPreparation()
    {
        State = GameFlowState.Preparing;
        int level = SystemUtility.GetGameDataSystem()?.Data.level ?? 1;
        if (level == 1) UIUtility.OpenForm(FormType.GuideForm);
        if (level > 5 && !DataUtility.HaveAppEvaluationRequestWindowShown())
        {
            UIUtility.OpenForm(FormType.EvaluationAppForm, f =>
            {
                if (isMatchStarted) UIUtility.CloseForm(FormType.EvaluationAppForm);
                else DataUtility.RecordAppEvaluationRequestWindowShown();
            });
        }

        // the level's textures and fog; a level without a row keeps the looks it has
        var looks = GameSystem.GetSystem<MatchCustomizeSystem>();
        bool customized = looks == null || !LevelTable.valueDic.ContainsKey(level);
        if (looks != null) looks.UpdateTexturesByLevel(level, () => customized = true);

        var ai = GameSystem.GetSystem<AiSystem>();
        if (LevelTable.valueDic.TryGetValue(level, out var row) && ai != null)
        {
            bool spawned = false;
            Random.InitState(RaceSeed ^ 0x2545F491);
            ai.SpawnAi(currentTrackLoader, row.AiCountAtStart, row.AiCountAtTrack, row.AiSpawnStartSegmentIndex, row.AiSpawnEndReverseSegmentIndex, () => spawned = true);
            UIUtility.OpenForm(FormType.MainForm, new MainForm.OpenParameter { onClickGameStart = StartMatchCountDown });
            yield return new WaitUntil(() => spawned && UIUtility.IsFormOpened(FormType.MainForm));
            ai.SetLocalPlayer(localPlayer);
        }
        else
        {
            // a level the table does not know (a hand-edited save): race it without rivals
            Log.Error("LevelTable 没有id " + level);
            UIUtility.OpenForm(FormType.MainForm, new MainForm.OpenParameter { onClickGameStart = StartMatchCountDown });
            yield return new WaitUntil(() => UIUtility.IsFormOpened(FormType.MainForm));
        }

        yield return new WaitUntil(() => customized);

        var info = GameSystem.GetSystem<MatchInfoSystem>();
        if (info != null)
        {
            info.SetTrack(currentTrackLoader);
            info.SetLocalPlayer(localPlayer);
            info.SetCamera(cameraEntity);
            if (ai != null) info.AddAi(ai.AiCharacterList);
        }
        if (localPlayer) localPlayer.Visible = true;
        yield return null;

        Framework.Event?.FireNow(this, ReferencePool.Acquire<MatchReadyEventArgs>());
        UIUtility.HideBlackMask(0f, 0f, null);
        State = GameFlowState.WaitingForStart;
    }

    /// <summary>The main form's start action: the match form counts down.</summary>
    public void StartMatchCountDown()
    {
        if (State != GameFlowState.WaitingForStart) return;
        State = GameFlowState.CountingDown;
        UIUtility.EnableBlockMask();
        UIUtility.OpenForm(FormType.MatchForm, f => UIUtility.CloseForm(FormType.MainForm),
            new MatchForm.OpenParameter { onGameStartCountDownComplete = StartMatch });
    }

    /// <summary>The countdown's end: the race begins (a second call while racing does nothing).</summary>
    public void StartMatch()
    {
        if (isMatchStarted) return;
        UIUtility.DisableBlockMask();
        isMatchStarted = true;
        State = GameFlowState.Racing;
        // the menus and the countdown drew from the random source for as long as the player waited
        Random.InitState(RaceSeed ^ 0x6A09E667);
        if (localPlayer && localPlayer.CollideOtherCharacter != null) localPlayer.CollideOtherCharacter.enabled = true;
        Framework.Event?.Fire(this, MatchStartEventArgs.Create());
    }

    void OnCharacterReachFinish(object sender, GameEventArgs e)
    {
        if (!isMatchStarted || !(e is CharacterReachFinishEventArgs args)) return;
        var character = args.character as CharacterLogicEntity;
        if (!character || character.IsDying) return;
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        int place = info != null ? info.GetCharacterPlace(character) ?? 0 : 0;
        var finish = character.GetComponent<FinishHandler>() ?? character.AddComponent<FinishHandler>(null);
        finish.SetCharacterPlace(place);
        if (character.CollideOtherCharacter != null) character.CollideOtherCharacter.enabled = false;
        if (character != localPlayer || isEvaluation) return;
        MatchEvaluate();
        Framework.Event?.Fire(this, MatchStartEvaluationEventArgs.Create());
    }

    void MatchEvaluate()
    {
        isEvaluation = true;
        State = GameFlowState.Evaluating;
        var data = SystemUtility.GetGameDataSystem();
        int level = data != null ? data.Data.level : 1;
        int place = GameSystem.GetSystem<MatchInfoSystem>()?.LocalPlayerPlace ?? 1;
        data?.IncreaseLevel();
        CommonUtility.SaveGame();
        // the play button resumes time without closing the pause form: the board must not open under it
        // (one still opening closes itself once it is up)
        if (UIUtility.IsFormOpened(FormType.PauseForm)) UIUtility.CloseForm(FormType.PauseForm);
        var evaluation = GameSystem.AddSystem<EvaluationSystem>();
        if (evaluation == null) { OnEvaluationComplete(); return; }
        evaluation.StartEvaluation(level, data != null ? data.Data.showLevel : level, place, OnEvaluationComplete);
    }

    void OnEvaluationComplete()
    {
        CommonUtility.SaveGame();
        UIUtility.ShowBlackMask(0f, 0f, null);
        GameSystem.RemoveSystem<EvaluationSystem>();
        StartLoadingSteps(LevelReload());
    }

    /// <summary>The player fell off: the retry form offers a revive or gives the level up; the HUD hides meanwhile.</summary>
    void OnRetryPromptShown(CharacterLogicEntity rider)
    {
        var retry = GameSystem.GetSystem<RetrySystem>();
        if (retry == null || !isMatchStarted || isEvaluation) return;
        var match = UIUtility.GetForm(FormType.MatchForm);
        if (match != null) match.Visible = false;
        // a pause left up while time ran (a regained focus) would cover the fall screen's buttons
        if (UIUtility.IsFormOpened(FormType.PauseForm)) UIUtility.CloseForm(FormType.PauseForm);
        UIUtility.OpenForm(FormType.RetryForm, new RetryForm.RetryParameter
        {
            onCancel = () =>
            {
                UIUtility.CloseForm(FormType.RetryForm);
                UIUtility.CloseForm(FormType.MatchForm);
                retry.OnCancel();
            },
            onWatchRewardAd = () =>
            {
                var m = UIUtility.GetForm(FormType.MatchForm);
                if (m != null) m.Visible = true;
                UIUtility.CloseForm(FormType.RetryForm);
                retry.OnWatchRewardAd();
            },
        });
    }

    IEnumerator LevelReload()
    {
        State = GameFlowState.Reloading;
        isMatchStarted = false;
        isEvaluation = false;
        Framework.Event?.FireNow(this, ReferencePool.Acquire<MatchAssetsStartLoadEventArgs>());
        GameSystem.GetSystem<AiSystem>()?.HideAllAi();
        if (localPlayer) EntityUtility.HideEntity(localPlayer);
        localPlayer = null;
        if (cameraEntity) cameraEntity.Clear();
        if (currentTrackLoader) currentTrackLoader.UnloadTrackAssemblyParts();
        yield return null;

        LoadLevelTrack(SystemUtility.GetGameDataSystem()?.Data.level ?? 1);
        LoadLocalPlayer(null);
        yield return new WaitUntil(() => (!currentTrackLoader || !currentTrackLoader.IsConstructingTrack) && localPlayer);

        PlaceLocalPlayerAtStart();
        StartLoadingSteps(MatchPreparation());
    }

    /// <summary>Abandons the level and rebuilds the same one.</summary>
    public void RestartMatch()
    {
        if (State == GameFlowState.Reloading || State == GameFlowState.Preparing || State == GameFlowState.InitialLoading) return;
        CommonUtility.SaveGame();
        UIUtility.ShowBlackMask(0f, 0f, null);
        StartLoadingSteps(LevelReload());
    }

    protected override void OnLeave(bool isShutdown)
    {
        if (localPlayer) EntityUtility.HideEntity(localPlayer);
        if (currentTrackLoader) EntityUtility.HideEntity(currentTrackLoader);
        if (cameraEntity) EntityUtility.HideEntity(cameraEntity);
        localPlayer = null;
        currentTrackLoader = null;
        cameraEntity = null;
        if (!isShutdown && subscribed) Framework.Event?.Unsubscribe(GameEventIds.CharacterReachFinish, onReachFinish);
        subscribed = false;
        Time.timeScale = 1f;
    }

    protected override void OnDestroy() => Engine.FocusChanged -= OnApplicationFocus;
}
