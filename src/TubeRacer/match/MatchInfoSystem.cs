/*
 * Keeps two lists, riders still racing and riders who have finished, and derives places, the local
 * player's progress and the leader from them. SetLocalPlayer and AddAi fill the racing list,
 * finish and dying events take riders out of it, and MatchAssetsStartLoad empties both lists for
 * the next match. From MatchReady on, each Update sorts the racing list, then refreshes the
 * player's values, then announces a changed leader. SetTrack has to be called for segment order to
 * count, because without a track each segment index is -1.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Match;

/// <summary>The standings of the current match: who is ahead, finishers in order, places and knock-outs.</summary>
public class MatchInfoSystem : GameSystemBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    TrackLoader currentTrack;
    CharacterLogicEntity localPlayer;
    /// <summary>
    /// Best first after a sort. List position is what GetCharacterPlace turns into a place, so the
    /// order here is the standing itself.
    /// </summary>
    readonly List<CharacterLogicEntity> sortedMatchingCharacterList = new List<CharacterLogicEntity>();
    readonly List<CharacterLogicEntity> finishCharacterlist = new List<CharacterLogicEntity>();
    CharacterLogicEntity firstPlaceCharacter;
    EntityLogic currentCameraEntity;
    /// <summary>
    /// Decided once at PlayerStartMatch. It gates only the leader event; firstPlaceCharacter is
    /// kept up to date either way.
    /// </summary>
    bool needShowCrown;
    bool isMatchReady;
    int localPlayerKillCount;

    // per-frame sort keys, parallel to sortedMatchingCharacterList
    bool[] keyHasSegment = new bool[32];
    int[] keyIndex = new int[32];
    float[] keyPercent = new float[32];

    readonly EventHandler<GameEventArgs> onMatchReady, onPlayerStartMatch, onReachFinish, onDying, onAssetsStartLoad;

    public MatchInfoSystem()
    {
        onMatchReady = OnMatchReady;
        onPlayerStartMatch = OnPlayerStartMatch;
        onReachFinish = OnCharacterReachFinish;
        onDying = OnCharacterDying;
        onAssetsStartLoad = OnMatchAssetsStartLoad;
    }

    public float LocalPlayerMatchProgress { get; private set; }
    /// <summary>
    /// Holds the last known place: it is written only when GetCharacterPlace returns one, so it
    /// stays put once the player is in neither list.
    /// </summary>
    public int LocalPlayerPlace { get; private set; }
    public bool IsMatchStarted { get; private set; }
    public bool IsMatchReady => isMatchReady;
    public CharacterLogicEntity LocalPlayer => localPlayer;
    public Camera CurrentCamera => currentCameraEntity != null ? currentCameraEntity.GetComponentInChildren<Camera>(true) : null;
    public int LocalPlayerKillCount => localPlayerKillCount;
    public CharacterLogicEntity FirstPlaceCharacter => firstPlaceCharacter;
    /// <summary>
    /// Hands out the live list, not a copy: its order changes with the sort, and an edit by a
    /// caller changes the standings.
    /// </summary>
    public List<CharacterLogicEntity> SortedMatchingCharacterList => sortedMatchingCharacterList;
    public List<CharacterLogicEntity> FinishCharacterList => finishCharacterlist;

    protected override void OnEnable()
    {
        var ev = Framework.Event;
        if (ev == null) return;
        subscriptions.Add(ev, GameEventIds.MatchReady, onMatchReady);
        subscriptions.Add(ev, GameEventIds.PlayerStartMatch, onPlayerStartMatch);
        subscriptions.Add(ev, GameEventIds.CharacterReachFinish, onReachFinish);
        subscriptions.Add(ev, GameEventIds.CharacterDying, onDying);
        subscriptions.Add(ev, GameEventIds.MatchAssetsStartLoad, onAssetsStartLoad);
    }

    protected override void OnDisable()
    {
        subscriptions.Clear();
    }

    public void SetTrack(TrackLoader track) => currentTrack = track;

    /// <summary>
    /// Adds without looking for an earlier entry, so call it once per match and after
    /// MatchAssetsStartLoad, which would wipe the entry again.
    /// </summary>
    public void SetLocalPlayer(CharacterLogicEntity character)
    {
        localPlayer = character;
        if (character != null) sortedMatchingCharacterList.Add(character);
    }

    public void SetCamera(EntityLogic cameraLogicEntity) => currentCameraEntity = cameraLogicEntity;

    public void AddAi(List<CharacterLogicEntity> list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) if (list[i] != null) sortedMatchingCharacterList.Add(list[i]);
    }

    void OnMatchReady(object sender, GameEventArgs e)
    {
        LocalPlayerMatchProgress = 0f;
        IsMatchStarted = false;
        isMatchReady = true;
        localPlayerKillCount = 0;
    }

    void OnPlayerStartMatch(object sender, GameEventArgs e)
    {
        IsMatchStarted = true;
        LocalPlayerMatchProgress = 0f;
        // A player alone in the list gets no leader events, as there is nobody to be ahead of.
        needShowCrown = sortedMatchingCharacterList.Count > 1;
    }

    void OnCharacterReachFinish(object sender, GameEventArgs e)
    {
        // A rider carried over the line while already flying off is ignored here and earns no
        // place.
        if (!(e is CharacterReachFinishEventArgs args) || !(args.character is CharacterLogicEntity c) || c.IsDying) return;
        sortedMatchingCharacterList.Remove(c);
        // a second finish event for the same rider must not give it two places
        if (!finishCharacterlist.Contains(c)) finishCharacterlist.Add(c);
    }

    void OnCharacterDying(object sender, GameEventArgs e)
    {
        if (!(e is CharacterDyingEventArgs args)) return;
        localPlayerKillCount++;
        if (args.dyingCharacter is CharacterLogicEntity dying) sortedMatchingCharacterList.Remove(dying);
    }

    /// <summary>
    /// Empties the standings before the next field is added. The track and camera references stay
    /// until SetTrack and SetCamera replace them.
    /// </summary>
    void OnMatchAssetsStartLoad(object sender, GameEventArgs e)
    {
        IsMatchStarted = false;
        isMatchReady = false;
        sortedMatchingCharacterList.Clear();
        finishCharacterlist.Clear();
        firstPlaceCharacter = null;
        localPlayer = null;
        LocalPlayerMatchProgress = 0f;
    }

    protected override void Update()
    {
        if (isMatchReady) SortPlayersPlaceUpdate();
    }

    internal void SortPlayersPlaceUpdate()
    {
        // Sorting comes first, since both the player's place and the leader below are read from
        // list positions.
        if (sortedMatchingCharacterList.Count > 0) SortMatchingCharacterPlace();
        if (localPlayer != null)
        {
            LocalPlayerMatchProgress = GetCharacterMatchProgress(localPlayer);
            int? place = GetCharacterPlace(localPlayer);
            if (place.HasValue) LocalPlayerPlace = place.Value;
        }

        // While anyone is still racing, the first finisher outranks the best racer. Once the
        // racing list is empty the leader becomes null, and that counts as a change too.
        CharacterLogicEntity first = null;
        if (sortedMatchingCharacterList.Count > 0)
            first = finishCharacterlist.Count > 0 ? finishCharacterlist[0] : sortedMatchingCharacterList[0];
        if (first != firstPlaceCharacter)
        {
            // Stored before the event goes out, so a handler reading FirstPlaceCharacter already
            // sees the new leader.
            firstPlaceCharacter = first;
            if (needShowCrown && Framework.Event != null)
            {
                var args = ReferencePool.Acquire<FirstPlaceCharacterUpdateEventArgs>();
                args.firstPlaceCharacter = first;
                Framework.Event.FireNow(this, args);
            }
        }
    }

    /// <summary>Progress of a rider along the whole track, 0..1 (0 when it cannot be placed on it).</summary>
    public float GetCharacterMatchProgress(CharacterLogicEntity character)
    {
        if (currentTrack == null || character == null) return 0f;
        var detector = character.TrackDetector;
        if (detector == null || !detector.CanCheckTrack || detector.CurrentDetectedTrackSegment == null) return 0f;
        return TrackUtility.GetTrackPercentPositionAtPoint(currentTrack.AllTrackSegmentList,
            detector.DetectProbeTrans.position, detector.CurrentDetectedTrackSegment);
    }

    /// <summary>1-based place: finishers by arrival, then the riders still racing; none for knocked-out riders.</summary>
    public int? GetCharacterPlace(CharacterLogicEntity character)
    {
        int i = finishCharacterlist.IndexOf(character);
        if (i >= 0) return i + 1;
        i = sortedMatchingCharacterList.IndexOf(character);
        // With two finishers, the best rider still racing has i = 0 and gets 2 + 0 + 1 = place 3.
        if (i >= 0) return finishCharacterlist.Count + i + 1;
        return null;
    }

    /// <summary>Negative when x ranks before y.</summary>
    public int CharacterPlaceSorter(CharacterLogicEntity x, CharacterLogicEntity y)
    {
        // Same rule as SortMatchingCharacterPlace, but both keys are read afresh on each call.
        GetPlaceKey(x, out bool xHas, out int xi, out float xp);
        GetPlaceKey(y, out bool yHas, out int yi, out float yp);
        return ComparePlaceKeys(xHas, xi, xp, yHas, yi, yp);
    }

    void GetPlaceKey(CharacterLogicEntity c, out bool hasSegment, out int index, out float percent)
    {
        // These defaults stand for a rider with no detector or no detected segment;
        // ComparePlaceKeys puts it last.
        hasSegment = false; index = -1; percent = 0f;
        var detector = c != null ? c.TrackDetector : null;
        var segment = detector != null ? detector.CurrentDetectedTrackSegment : null;
        if (segment == null) return;
        hasSegment = true;
        index = currentTrack != null ? currentTrack.GetTrackSegmentIndex(segment) : -1;
        percent = segment.GetPositionPercentAlongThisSegment(detector.DetectProbeTrans.position);
    }

    /// <summary>Sorts the racing riders best first. Keys are read once per rider; insertion sort, since
    /// the order barely changes from one frame to the next.</summary>
    public void SortMatchingCharacterPlace()
    {
        var list = sortedMatchingCharacterList;
        int n = list.Count;
        // Only keyIndex is measured, so the three arrays must keep one common length. Growth at
        // least doubles: 33 riders turn 32 slots into 64. Old keys need no copying because the
        // next loop fills them all.
        if (keyIndex.Length < n)
        {
            int size = Math.Max(n, keyIndex.Length * 2);
            keyHasSegment = new bool[size]; keyIndex = new int[size]; keyPercent = new float[size];
        }
        for (int i = 0; i < n; i++) GetPlaceKey(list[i], out keyHasSegment[i], out keyIndex[i], out keyPercent[i]);

        for (int i = 1; i < n; i++)
        {
            var c = list[i];
            bool h = keyHasSegment[i]; int idx = keyIndex[i]; float p = keyPercent[i];
            int j = i - 1;
            // The strict comparison stops at an equal key, so tied riders keep their order and do
            // not swap places from frame to frame.
            while (j >= 0 && ComparePlaceKeys(h, idx, p, keyHasSegment[j], keyIndex[j], keyPercent[j]) < 0)
            {
                list[j + 1] = list[j];
                // Keys move together with their rider; otherwise later comparisons would rank a
                // rider by someone else's position.
                keyHasSegment[j + 1] = keyHasSegment[j]; keyIndex[j + 1] = keyIndex[j]; keyPercent[j + 1] = keyPercent[j];
                j--;
            }
            list[j + 1] = c;
            keyHasSegment[j + 1] = h; keyIndex[j + 1] = idx; keyPercent[j + 1] = p;
        }
    }

    /// <summary>The ranking rule on plain keys: negative when x ranks before y. A rider without a segment
    /// sorts last; further along the segment list ranks first; on one segment the larger percent.</summary>
    public static int ComparePlaceKeys(bool xHasSegment, int xIndex, float xPercent, bool yHasSegment, int yIndex, float yPercent)
    {
        if (!xHasSegment && !yHasSegment) return 0;
        if (!xHasSegment) return 1;
        if (!yHasSegment) return -1;
        // Index 7 against 5 gives 5 - 7 = -2, so x ranks first. Equal indexes, including two of
        // -1, fall through to the percent.
        if (xIndex != yIndex) return yIndex - xIndex;
        // equal percents stay unordered; 0 keeps the comparison consistent for the sort
        if (xPercent > yPercent) return -1;
        if (xPercent < yPercent) return 1;
        return 0;
    }
}
