/*
 * Watches the track object under the rider's detector and fires one event when that object carries
 * the finish tag. The flag IsReachFinishline then blocks further reports until a show, a hide or
 * the start of a match clears it.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Reports once per match when the rider's probe first senses the finish track.</summary>
public class FinishLineChecker : EntityComponent<CharacterLogicEntity>
{
    TrackDetector trackDetector;
    EventHandler<GameEventArgs> startMatchHandler;

    public bool IsReachFinishline { get; private set; }

    protected internal override void OnEntityInit(object userData)
    {
        trackDetector = GetComponent<TrackDetector>();
        // Kept in a field so that subscribing and unsubscribing pass the same delegate.
        startMatchHandler = OnStartMatch;
    }

    protected internal override void OnEntityShow(object userData)
    {
        IsReachFinishline = false;
        Framework.Event?.Subscribe(GameEventIds.PlayerStartMatch, startMatchHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        IsReachFinishline = false;
        Framework.Event?.Unsubscribe(GameEventIds.PlayerStartMatch, startMatchHandler);
    }

    void OnStartMatch(object sender, GameEventArgs e) => IsReachFinishline = false;

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (IsReachFinishline || trackDetector == null) return;
        var track = trackDetector.CurrentDetectedTrackObject;
        if (track == null || !track.CompareTag(GameTag.FinishTrack)) return;
        // Set before the event is fired, so a handler that leads back into this update cannot
        // cause a second report.
        IsReachFinishline = true;
        var e = ReferencePool.Acquire<CharacterReachFinishEventArgs>();
        e.character = LogicEntity;
        Framework.Event?.FireNow(this, e);
    }
}
