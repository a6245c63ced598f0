using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Platform.Framework;
using TubeRacer.Services;
using TubeRacer.Shell;

namespace TubeRacer.Match;

/// <summary>When the player falls off the track: after a second the retry prompt comes up, offering to
/// watch an advertisement to be put back behind the fall, or to restart the match.</summary>
public class RetrySystem : GameSystemBase
{
    public const float RetryPromptDelay = 1f;

    readonly EventHandler<GameEventArgs> onDropOut;
    readonly WaitForSeconds promptDelay = new WaitForSeconds(RetryPromptDelay);
    CharacterLogicEntity droppedPlayer;
    Routine promptRoutine;

    public RetrySystem() { onDropOut = OnCharacterDropOutTrack; }

    /// <summary>The player is down and the retry choice is on offer.</summary>
    public bool IsRetryPromptShown { get; private set; }

    /// <summary>The player has dropped out and has not been revived or given up yet.</summary>
    public bool IsPlayerDown => droppedPlayer != null || IsRetryPromptShown;

    /// <summary>Raised when the choice comes up, with the fallen rider (the retry form opens on it).</summary>
    public event Action<CharacterLogicEntity> RetryPromptShown;

    /// <summary>Raised when the fallen player is put back (a race recording keeps the moment).</summary>
    public event Action<CharacterLogicEntity> PlayerRevived;

    protected override void OnEnable() => Framework.Event?.Subscribe(GameEventIds.OnCharacterDropOutTrack, onDropOut);

    protected override void OnDisable()
    {
        Framework.Event?.Unsubscribe(GameEventIds.OnCharacterDropOutTrack, onDropOut);
        promptRoutine = null;
        IsRetryPromptShown = false;
        droppedPlayer = null;
    }

    void OnCharacterDropOutTrack(object sender, GameEventArgs e)
    {
        if (!(e is OnCharacterDropOutTrackEventArgs args) || !(args.dropOutCharacter is CharacterLogicEntity rider) || rider.IsAi) return;
        // no fall screen outside a running race (a rider flung off after its finish): the player is not down
        var game = CommonUtility.CurrentGameProcedure;
        if (game != null && (!game.IsMatchStarted || game.IsEvaluation)) return;
        droppedPlayer = rider;
        ReportEventUtility.ReportLevelFailure(DataUtility.GetShowLevel());
        if (promptRoutine != null) StopCoroutine(promptRoutine);
        promptRoutine = StartCoroutine(ShowRetryPrompt());
    }

    IEnumerator ShowRetryPrompt()
    {
        yield return promptDelay;
        promptRoutine = null;
        IsRetryPromptShown = true;
        RetryPromptShown?.Invoke(droppedPlayer);
    }

    /// <summary>Gives up: the match starts over.</summary>
    public void OnCancel()
    {
        IsRetryPromptShown = false;
        droppedPlayer = null;
        CommonUtility.RestartCurrentMatch();
    }

    /// <summary>Revived by the advertisement: back on the track behind the fall, same match.</summary>
    public void OnWatchRewardAd()
    {
        IsRetryPromptShown = false;
        var player = droppedPlayer;
        droppedPlayer = null;
        var rollBack = player != null ? player.GetComponent<DropOutTrackMovement>() : null;
        rollBack?.StartRollBack();
        if (player != null) PlayerRevived?.Invoke(player);
    }
}
