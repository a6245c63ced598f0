namespace TubeRacer.Shell;

/// <summary>The states of play of the game flow.</summary>
public enum GameFlowState
{
    InitialLoading,
    Preparing,
    WaitingForStart,
    CountingDown,
    Racing,
    Evaluating,
    Reloading,
    /// <summary>A file the loading needs could not be loaded; the loading form says which.</summary>
    LoadFailed,
}
