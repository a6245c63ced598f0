/*
 * Drives a practice race through loading, placing, running and rebuilding. OnEnter leads to Begin,
 * which adds the systems and finishes four loads before the test scene. OnSceneLoaded then
 * requests the track, rider, camera and slide form together, and as their answers have no fixed
 * order, their paths all end in CheckReady, which places the rider once nothing is missing. A
 * touch starts the run; the local rider's finish starts NextRun, which clears the run and goes
 * back through ShowPlayer and BuildTrack to CheckReady. IsActive is tested along the way because a
 * load can end after the procedure was left.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Track;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>A developer procedure (--procedure test): an endless practice loop on the test setting's track
/// parts, without menus, evaluation or saving. The first touch starts a run; 5 s after the finish the same
/// track is built again for the next.</summary>
public sealed class ProcedureTest : ProcedureBase
{
    public const string TestSettingPath = "Setting/TestSetting.asset";
    public const string TestSceneName = "Test/Test";
    /// <summary>The practice run's own track loader entity (the same model as the game's).</summary>
    public const string TrackLoaderEntity = "TrackAssembly/TrackLoader";

    TestSetting testSetting;
    bool testSettingLoaded;
    TrackLoader trackLoader;
    CameraLogicEntity cameraEntity;
    CharacterLogicEntity localPlayer;
    bool isMatchStarted;
    bool trackBuilt, slideFormOpen, placed;
    EventHandler<GameEventArgs> onReachFinish, onTouchDown;

    public CharacterLogicEntity LocalPlayer => localPlayer;
    public bool IsMatchStarted => isMatchStarted;
    /// <summary>
    /// True from the placing of the rider, through the race and the pause after it, until NextRun
    /// clears it for the rebuild.
    /// </summary>
    public bool IsReady => placed;
    public TestSetting TestSetting => testSetting;
    public TrackLoader TrackLoader => trackLoader;

    protected override void OnEnter()
    {
        // Kept in fields so a later entry reuses the delegates and OnLeave passes the very ones
        // subscribed here.
        onReachFinish ??= OnCharacterReachFinish;
        onTouchDown ??= OnControlTouchDown;
        // subscribed on entering, so leaving at any point takes back exactly what was given
        Framework.Event?.Subscribe(GameEventIds.CharacterReachFinish, onReachFinish);
        Framework.Event?.Subscribe(GameEventIds.ControlTouchDown, onTouchDown);
        var b = Framework.Base;
        var res = Framework.Resource;
        // && binds tighter than ||, so the run begins at once in editor resource mode or when
        // there is no resource loader.
        if (b != null && b.editorResourceMode || res == null) Begin();
        else res.InitResources(() => { if (IsActive) Begin(); });
    }

    void Begin()
    {
        GameSystem.AddSystem<SceneSystem>();
        GameSystem.AddSystem<EntitySystem>();
        GameSystem.AddSystem<AssetLoadSystem>();
        GameSystem.AddSystem<UISystem>();
        var settings = GameSystem.AddSystem<SettingSystem>();
        var ai = GameSystem.AddSystem<AiSystem>();
        GameSystem.AddSystem<CharacterCollideSystem>();
        GameSystem.AddSystem<CharacterDeathSystem>();
        var tables = GameSystem.AddSystem<TableLoadSystem>();

        // Counts the settings, the AI setting, the tables and the test setting: 4, 3, 2, 1, and
        // the fourth answer reaches 0 and loads the scene. It is set before the requests, so an
        // answer that comes at once still counts. A further load here needs a higher number.
        int waiting = 4;
        void OneDone()
        {
            if (--waiting == 0 && IsActive) SceneUtility.LoadScene(TestSceneName, OnSceneLoaded);
        }
        settings.LoadSettings(OneDone);
        ai.LoadSetting(OneDone);
        tables.LoadAllTables(OneDone);
        ResourceUtility.LoadAsset<TestSetting>(TestSettingPath, s =>
        {
            if (!IsActive) { ResourceUtility.UnLoadAsset(s); return; }
            testSettingLoaded = s != null;
            // A missing asset still counts as done: default values take its place and the loading
            // goes on.
            testSetting = s ?? new TestSetting();
            OneDone();
        });
    }

    void OnSceneLoaded()
    {
        if (!IsActive) return;
        EntityUtility.ShowEntity(TrackLoaderEntity, typeof(TrackLoader), EntityGroupName.Track, e =>
        {
            if (!IsActive) { EntityUtility.HideEntity(e); return; }
            trackLoader = e as TrackLoader;
            if (!trackLoader) return;
            // The first build waits for the preload; reruns call BuildTrack directly on the same
            // loader.
            trackLoader.PreloadResources(BuildTrack);
        });
        ShowPlayer();
        EntityUtility.ShowEntity(ProcedureGame.CameraEntityPath, typeof(CameraLogicEntity), EntityGroupName.Camera, e =>
        {
            if (!IsActive) { EntityUtility.HideEntity(e); return; }
            cameraEntity = e as CameraLogicEntity;
            CheckReady();
        });
        // The form, camera and track loader outlive a run, so a rerun waits only for the rider,
        // the track and the AI riders.
        UIUtility.OpenForm(FormType.SlideForm, f => { slideFormOpen = true; CheckReady(); });
        UIUtility.OpenForm(FormType.MaskForm);
    }

    void ShowPlayer()
    {
        EntityUtility.ShowEntity(ProcedureGame.PlayerEntity, typeof(CharacterLogicEntity), EntityGroupName.Character, e =>
        {
            if (!IsActive) { EntityUtility.HideEntity(e); return; }
            var player = e as CharacterLogicEntity;
            if (!player) return;
            // the practice rider: skin 1 on vehicle 1, no accessory
            var customize = player.GetComponent<CharacterCustomize>();
            // localPlayer is set only when the rider needs no customizing or the customizing has
            // ended, so CheckReady can take a set localPlayer as a finished one.
            if (customize == null) { localPlayer = player; CheckReady(); return; }
            customize.CustomizePlayer(1, 1, -1, () =>
            {
                if (!IsActive) return;
                localPlayer = player;
                CheckReady();
            });
        });
    }

    void BuildTrack()
    {
        // Cleared before the load, so CheckReady cannot take the previous track for the new one.
        trackBuilt = false;
        trackLoader.LoadTestTrack(testSetting.TestTrackNameList, () =>
        {
            if (!IsActive) return;
            trackBuilt = true;
            var ai = GameSystem.GetSystem<AiSystem>();
            ai?.SetMaxAiCount(testSetting.TestAiCount);
            ai?.SpawnAi(trackLoader, 3, 10, 10, 10, CheckReady);
            // SpawnAi also gets CheckReady as its callback; this direct call covers the case
            // without an AI system.
            CheckReady();
        });
    }

    void CheckReady()
    {
        // placed works as a latch: the first call that passes all the tests does the placing, and
        // later calls return here until NextRun clears it.
        if (placed || !IsActive) return;
        var ai = GameSystem.GetSystem<AiSystem>();
        if (!localPlayer || !cameraEntity || !slideFormOpen || !trackLoader || !trackBuilt || trackLoader.IsConstructingTrack) return;
        if (ai != null && !ai.IsAllAiLoadComplete) return;
        placed = true;
        // Without a start segment or a spawn point on it, the rider is placed at the origin.
        var spawn = trackLoader.StartTrackSegment ? trackLoader.StartTrackSegment.PlayerSpawnPointTrans : null;
        localPlayer.SetPosAndRotAndStop(spawn ? spawn.position : Vector3.Zero, Quaternion.Identity);
        localPlayer.EnableMoveOnTrackLogic(true);
        cameraEntity.FocusEntity(localPlayer);
        ai?.SetLocalPlayer(localPlayer);
        // a new run shows itself a second after it is ready
        UIUtility.HideBlackMask(0f, isRerun ? 1f : 0f, null);
        // MatchReady is fired for reruns only. isMatchStarted falls back here and not at the
        // finish, so no touch can start a run while the old one is being cleared.
        if (isRerun)
        {
            isRerun = false;
            isMatchStarted = false;
            Framework.Event?.Fire(this, ReferencePool.Acquire<MatchReadyEventArgs>());
        }
    }

    /// <summary>
    /// Set by NextRun and used up by the next successful CheckReady.
    /// </summary>
    bool isRerun;

    void OnControlTouchDown(object sender, GameEventArgs e)
    {
        if (isMatchStarted || !placed) return;
        isMatchStarted = true;
        Framework.Event?.Fire(this, MatchStartEventArgs.Create());
        if (localPlayer && localPlayer.CollideOtherCharacter != null) localPlayer.CollideOtherCharacter.enabled = true;
    }

    void OnCharacterReachFinish(object sender, GameEventArgs e)
    {
        if (!(e is CharacterReachFinishEventArgs args) || !(args.character is CharacterLogicEntity character)) return;
        var finish = character.GetComponent<FinishHandler>() ?? character.AddComponent<FinishHandler>(null);
        finish.SetCharacterPlace(0);
        if (character.CollideOtherCharacter != null) character.CollideOtherCharacter.enabled = false;
        // Every character that finishes gets place 0 and loses its collider, but only the local
        // rider's finish brings on the next run.
        if (character == localPlayer) CommonUtility.StartRoutine(NextRun());
    }

    IEnumerator NextRun()
    {
        yield return new WaitForSeconds(5f);
        if (!IsActive) yield break;
        Framework.Event?.FireNow(this, ReferencePool.Acquire<MatchAssetsStartLoadEventArgs>());
        GameSystem.GetSystem<AiSystem>()?.HideAllAi();
        if (localPlayer) EntityUtility.HideEntity(localPlayer);
        localPlayer = null;
        cameraEntity?.Clear();
        trackLoader?.UnloadTrackAssemblyParts();
        yield return new WaitForSeconds(0.1f);
        // The procedure may have been left during either wait, so IsActive is tested after each.
        if (!IsActive) yield break;
        placed = false;
        // Both flags are set before the requests below, because a callback that answers at once
        // reads them in CheckReady.
        isRerun = true;
        ShowPlayer();
        if (trackLoader) BuildTrack();
    }

    protected override void OnLeave(bool isShutdown)
    {
        // the setting goes back to the loader; a stand-in made for a missing file was never loaded
        if (testSettingLoaded) ResourceUtility.UnLoadAsset(testSetting);
        testSettingLoaded = false;
        testSetting = null;
        if (trackLoader) EntityUtility.HideEntity(trackLoader);
        trackLoader = null;
        Framework.Event?.Unsubscribe(GameEventIds.CharacterReachFinish, onReachFinish);
        Framework.Event?.Unsubscribe(GameEventIds.ControlTouchDown, onTouchDown);
    }
}
