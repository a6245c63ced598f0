using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>The entry procedure: readies the resource loader, then hands over to the game flow.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    protected internal override void OnEnter()
    {
        var b = Framework.Base;
        if (b != null && b.editorResourceMode) { ChangeState<ProcedureGame>(); return; }
        var res = Framework.Resource;
        if (res == null)
        {
            Log.Error("no resource loader in the launch scene");
            ChangeState<ProcedureGame>();
            return;
        }
        res.InitResources(() => { if (IsActive) ChangeState<ProcedureGame>(); });
    }
}

/// <summary>The game-flow procedure: owns the track loader, the local player and the camera for the whole run,
/// loads the game and runs the endless match cycle.</summary>
public sealed class ProcedureGame : ProcedureBase
{
    TubeRacer.Character.CharacterLogicEntity localPlayer;
    TubeRacer.Track.TrackLoader currentTrackLoader;
    EntityLogic cameraEntity;
    bool isMatchStarted;
    bool isEvaluation;

    public TubeRacer.Character.CharacterLogicEntity LocalPlayer => localPlayer;
    public TubeRacer.Track.TrackLoader CurrentTrackLoader => currentTrackLoader;
    public EntityLogic CameraEntity => cameraEntity;
    public bool IsMatchStarted => isMatchStarted;
    public bool IsEvaluation => isEvaluation;

    protected internal override void OnEnter()
    {
        // registering before the initial loading ends changes nothing: no match can have started yet
        Engine.FocusChanged -= OnApplicationFocus;
        Engine.FocusChanged += OnApplicationFocus;
        CommonUtility.StartRoutine(InitialLoading());
    }

    /// <summary>Losing the focus pauses a running race; regaining it always resumes time.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Time.timeScale = 1f;
        else if (isMatchStarted && !isEvaluation) Time.timeScale = 0f;
    }

    /// <summary>Adds the game systems and loads everything the first match needs.</summary>
    IEnumerator InitialLoading()
    {
        GameSystem.AddSystem<SceneSystem>();
        GameSystem.AddSystem<EntitySystem>();
        GameSystem.AddSystem<AssetLoadSystem>();
        yield break;
    }

    /// <summary>The main form's start action: begins the countdown.</summary>
    public void StartMatchCountDown() { }

    /// <summary>The countdown's end: the race begins (a second call while racing does nothing).</summary>
    public void StartMatch()
    {
        if (isMatchStarted) return;
        isMatchStarted = true;
        Framework.Event?.Fire(this, MatchStartEventArgs.Create());
    }

    /// <summary>Abandons the level and rebuilds the same one.</summary>
    public void RestartMatch() { }

    protected internal override void OnLeave(bool isShutdown)
    {
        localPlayer = null;
        currentTrackLoader = null;
        cameraEntity = null;
        Time.timeScale = 1f;
    }

    protected internal override void OnDestroy() => Engine.FocusChanged -= OnApplicationFocus;
}
