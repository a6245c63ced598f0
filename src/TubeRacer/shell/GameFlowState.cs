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
