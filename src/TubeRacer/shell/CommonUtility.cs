namespace TubeRacer.Shell;

/// <summary>Shortcuts to the current game-flow procedure, a shared routine runner and list shuffling.</summary>
public static class CommonUtility
{
    sealed class RoutineRunner : Behaviour { }

    static RoutineRunner runner;

    /// <summary>The game-flow procedure when it is the current procedure, else null.</summary>
    public static ProcedureGame CurrentGameProcedure => Framework.Procedure?.CurrentProcedure as ProcedureGame;

    public static TubeRacer.Character.CharacterLogicEntity GetLocalPlayer()
    {
        var current = Framework.Procedure?.CurrentProcedure;
        if (current is ProcedureGame game) return game.LocalPlayer;
        if (current is ProcedureTest test) return test.LocalPlayer;
        return null;
    }

    public static TubeRacer.Character.CameraLogicEntity GetCamera()
    {
        var game = CurrentGameProcedure;
        return game != null ? game.CameraEntity : null;
    }

    public static void RestartCurrentMatch() => CurrentGameProcedure?.RestartMatch();

    /// <summary>True when the standings system exists and reports a started match.</summary>
    public static bool IsMatchStarted
    {
        get
        {
            var m = GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>();
            return m != null && m.IsMatchStarted;
        }
    }

    /// <summary>Saves the player's data when the save-data system exists.</summary>
    public static void SaveGame() => SystemUtility.GetGameDataSystem()?.SaveData();

    /// <summary>Runs a frame-stepped routine on the shared runner (made on first use, kept for the run).</summary>
    public static Routine StartRoutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (!runner)
        {
            var go = new GameObject("CommonRoutineRunner");
            runner = go.AddComponent<RoutineRunner>();
        }
        return runner.StartCoroutine(routine);
    }

    public static void StopRoutine(Routine routine)
    {
        if (routine == null || !runner) return;
        runner.StopCoroutine(routine);
    }

    /// <summary>Shuffles in place: for each i, swaps item i with a uniformly drawn j in [i, count).</summary>
    public static void ShuffleArray<T>(IList<T> list)
    {
        if (list == null || list.Count < 2) return;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int j = Random.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
