using TubeRacer.Character;
using TubeRacer.Platform.Physics;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>The autopilot of --bot and of the headless runs: it only ever moves a pointer. It presses start,
/// holds the finger down during the race and drags it sideways to steer into the clearest lane ahead
/// (no obstacle, ground under it), collects the coins, takes an offered goods, and lets the retry form give up after a fall.
/// Call <see cref="Update"/> once a frame before the frame runs, then feed <see cref="Pointer"/>.</summary>
public sealed class BotPlayer
{
    const float TapInterval = 0.35f;
    const float LookAhead = 30f;
    /// <summary>How far ahead, in track progress, a guide mark takes over the steering.</summary>
    const float GuideWindow = 0.05f;
    const float GuideBehind = 0.02f;
    const float GuideLead = 0.008f;
    /// <summary>Lines closer than this to being equally near count as a tie.</summary>
    const float TieWidth = 0.5f;
    static readonly float[] Lanes = { -4.5f, -2.25f, 0f, 2.25f, 4.5f };
    static readonly float[] GroundChecks = { 4f, 9f, 15f, 22f };

    readonly Vector3[] corners = new Vector3[4];
    // the bot is a player at the controls: its whims come from its own dice, never from the game's random
    // source, or a race it rides could not be ridden again from its steps
    readonly System.Random dice = new System.Random(20260101);
    float nextTapTime;
    bool tapHeld;
    bool steering;
    float targetLane;
    float commanded;
    float lastLateral;
    float bestProgress, lastGain, unstickLane, unstickUntil;
    int races;
    GameFlowState lastState;
    TubeRacer.Match.AIPathBeacon guideMark;
    float guideX;
    float restartX;
    float nextLook, wander, nextWander, inattentiveUntil, nextAttentionRoll;

    /// <summary>How well the autopilot plays (see <see cref="BotProfile"/>).</summary>
    public BotProfile Profile { get; set; } = BotProfile.Expert;

    /// <summary>Pixel position of the finger this frame (y up from the bottom).</summary>
    public Vector2 Pointer { get; private set; }
    public bool Pressed { get; private set; }
    /// <summary>How many taps the bot made (start, collect, …).</summary>
    public int Taps { get; private set; }
    /// <summary>The sideways offset from the floor's middle the bot steers for.</summary>
    public float TargetLane => targetLane;

    public void Update()
    {
        float now = Time.unscaledTime;
        if (tapHeld)
        {
            // a tap is one frame down and at least one up
            tapHeld = false;
            Pressed = false;
            return;
        }
        var game = CommonUtility.CurrentGameProcedure;
        if (game == null) { Release(); return; }
        if (game.State == GameFlowState.Racing && lastState != GameFlowState.Racing)
        {
            races++;
            bestProgress = 0f;
            lastGain = Time.time;
            unstickUntil = 0f;
            guideMark = null;
            nextLook = nextWander = inattentiveUntil = nextAttentionRoll = 0f;
            wander = 0f;
        }
        lastState = game.State;

        if (TapTarget(game, out var target))
        {
            steering = false;
            if (Pressed) { Pressed = false; return; }
            if (now < nextTapTime) return;
            nextTapTime = now + TapInterval;
            Pointer = target;
            Pressed = true;
            tapHeld = true;
            Taps++;
            return;
        }
        if (game.State == GameFlowState.Racing && game.LocalPlayer) Steer(game.LocalPlayer, game.CurrentTrackLoader);
        else Release();
    }

    void Release()
    {
        steering = false;
        Pressed = false;
    }

    bool TapTarget(ProcedureGame game, out Vector2 target)
    {
        target = default;
        var popup = UIUtility.GetForm<SkinPopUpForm>(FormType.SkinPopUpForm);
        if (popup != null) return Centre(popup.equipButton, out target);
        // the rating request above level 5: "later"
        var rating = UIUtility.GetForm<EvaluationAppForm>(FormType.EvaluationAppForm);
        if (rating != null) return rating.cancelObject != null && Centre(rating.cancelObject.transform, out target);
        var pause = UIUtility.GetForm<PauseForm>(FormType.PauseForm);
        if (pause != null) return Centre(pause.transform.Find("Window/Play"), out target);
        var victory = UIUtility.GetForm<VictoryForm>(FormType.VictoryForm);
        if (victory != null) return victory.AreButtonsShown && Centre(victory.collectButton, out target);
        // after a fall the retry form's circle runs out and gives the level up by itself
        if (UIUtility.IsFormOpened(FormType.RetryForm)) return false;
        if (game.State == GameFlowState.WaitingForStart)
        {
            var main = UIUtility.GetForm<MainForm>(FormType.MainForm);
            if (main != null) return Centre(main.startGameButton, out target);
        }
        return false;
    }

    bool Centre(Component c, out Vector2 target)
    {
        target = default;
        if (c == null || !c.gameObject.activeInHierarchy || !(c.transform is RectTransform rt)) return false;
        rt.GetWorldCorners(corners);
        target = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        return true;
    }

    /// <summary>A shown surface under the point; a hidden track part is a hole (its collider stays).
    /// boost: the surface is an acceleration strip.</summary>
    static bool IsGroundBelow(Vector3 from, Vector3 down, out bool boost)
    {
        boost = false;
        if (!Physics.Raycast(from, down, out var hit, 6f, GameLayerMask.Track | GameLayerMask.Block, QueryTriggerInteraction.Ignore)) return false;
        var part = hit.collider != null ? hit.collider.GetComponent<TubeRacer.Track.TrackSegmentPart>() : null;
        if (part == null) return true;
        boost = part.gameObject.CompareTag(GameTag.AccelerationTrack);
        return part.IsGround;
    }

    /// <summary>What a speed area on the lane ahead is worth: a pad pushes on, water holds back.</summary>
    static float SpeedAreaScore(Vector3 from, Vector3 forward)
    {
        if (!Physics.Raycast(from - forward * 2f, forward, out var hit, LookAhead, GameLayerMask.SpeedAdjustor, QueryTriggerInteraction.Collide)) return 0f;
        var area = hit.collider != null ? hit.collider.GetComponent<TubeRacer.Track.SpeedAdjuster>() : null;
        if (area == null) return 0f;
        return area.AdjustType == TubeRacer.Track.SpeedAdjustType.Acceleration ? 6f : -10f;
    }

    /// <summary>The sideways offset of the track's guide line just ahead (the same marks the computer riders
    /// follow through holes and jumps), or NaN when none is near.</summary>
    float GuideAhead(TubeRacer.Track.TrackLoader track, float progress, float lateral)
    {
        if (track == null) return float.NaN;
        var beacons = track.AllAIPathBeaconList;
        TubeRacer.Match.AIPathBeacon best = null;
        float bestGap = float.MaxValue;
        for (int i = 0; i < beacons.Count; i++)
        {
            var b = beacons[i];
            if (b == null || b.BeaconPositionXInTrackList.Count == 0) continue;
            float ahead = b.TrackPercentPosition - progress;
            if (ahead < -GuideBehind || ahead > GuideWindow) continue;
            // the mark a little ahead of the rider rules: the switch to the next comes just before the
            // middle between two marks, where their segments meet
            float gap = MathF.Abs(ahead - GuideLead);
            if (gap < bestGap) { bestGap = gap; best = b; }
        }
        if (best == null) return float.NaN;
        if (best != guideMark)
        {
            guideMark = best;
            guideX = NearestLine(best.BeaconPositionXInTrackList, lateral, races / 2);
        }
        return guideX;
    }

    /// <summary>The mark's line nearest the rider, as the computer riders choose: taking the lines by their
    /// order sent the bot across a hole where a pattern's marks list different numbers of lines. Lines
    /// as near as each other take turns every other race, so a spot that failed once is tried the other way.</summary>
    internal static float NearestLine(List<float> lines, float lateral, int turn)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < lines.Count; i++) nearest = MathF.Min(nearest, MathF.Abs(lines[i] - lateral));
        int ties = 0;
        for (int i = 0; i < lines.Count; i++) if (MathF.Abs(lines[i] - lateral) <= nearest + TieWidth) ties++;
        int pick = turn % ties;
        for (int i = 0; i < lines.Count; i++)
        {
            if (MathF.Abs(lines[i] - lateral) > nearest + TieWidth) continue;
            if (pick-- == 0) return lines[i];
        }
        return lines[0];
    }

    /// <summary>The lane with the clearest way ahead (no obstacle, ground under it, for an expert a speed
    /// area on it), unless a guide mark's line rules here.</summary>
    void ChooseLane(BotProfile profile, Vector3 floor, Vector3 right, Vector3 forward, Vector3 up, float lateral,
        TubeRacer.Track.TrackLoader track, TubeRacer.Match.MatchInfoSystem info, float progress)
    {
        float best = float.NegativeInfinity;
        float chosen = targetLane;
        for (int i = 0; i < Lanes.Length; i++)
        {
            float lane = Lanes[i];
            var from = floor + right * lane + up * 1.0f;
            float clear = LookAhead;
            bool ramp = false;
            if (Physics.Raycast(from, forward, out var hit, LookAhead, GameLayerMask.Obstacle | GameLayerMask.Block, QueryTriggerInteraction.Collide))
            {
                // a block whose face looks up is a ramp: ride it, it carries over the gap behind it
                ramp = hit.collider != null && hit.collider.gameObject.layer == GameLayer.Block && Vector3.Dot(hit.normal, up) > 0.25f;
                if (!ramp) clear = hit.distance;
            }
            float score = clear + (ramp ? 4f : 0f);
            for (int g = 0; g < GroundChecks.Length && !ramp; g++)
            {
                var above = from + forward * GroundChecks[g] + up * 2f;
                if (!IsGroundBelow(above, -up, out bool boost)) score -= 30f / (g + 1);
                else if (boost && profile.seeksSpeedAreas) score += 2f;
            }
            if (profile.seeksSpeedAreas) score += SpeedAreaScore(floor + right * lane + up * 0.5f, forward);
            // keep to the lane we are in unless another is clearly better
            score -= MathF.Abs(lane - lateral) * 0.6f + MathF.Abs(lane) * 0.2f;
            if (lane == targetLane) score += 1.5f;
            if (score > best) { best = score; chosen = lane; }
        }
        targetLane = chosen;
        if (!profile.followsLines) return;
        float guide = info != null ? GuideAhead(track, progress, lateral) : float.NaN;
        if (!float.IsNaN(guide)) targetLane = guide;
    }

    void Steer(CharacterLogicEntity player, TubeRacer.Track.TrackLoader track)
    {
        var home = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        if (!steering || !Pressed)
        {
            // finger down in the lower middle: the race takes any touch as throttle
            steering = true;
            Pressed = true;
            Pointer = restartX > 0f ? new Vector2(restartX, home.Y) : home;
            restartX = 0f;
            commanded = 0f;
            return;
        }
        var detector = player.TrackDetector;
        if (detector == null || !detector.CanCheckTrack) return;
        var centre = detector.TrackCenterPosition;
        var right = detector.TrackRightDirection;
        var forward = detector.TrackDirection;
        var up = detector.TrackUpDirection;
        var position = player.transform.position;
        float lateral = Vector3.Dot(position - centre, right);
        // lanes run along the floor under the rider, not through the tube's middle
        var floor = position - right * lateral;

        var profile = Profile ?? BotProfile.Expert;
        float now = Time.time;
        if (now >= nextAttentionRoll)
        {
            // once a second a careless player may look away for a moment
            nextAttentionRoll = now + 1f;
            if (profile.inattentionPerSecond > 0f && dice.NextSingle() < profile.inattentionPerSecond) inattentiveUntil = now + profile.inattentionSeconds;
        }
        if (now >= nextWander)
        {
            nextWander = now + 1f;
            wander = profile.looseness > 0f ? (dice.NextSingle() * 2f - 1f) * profile.looseness : 0f;
        }
        var info = GameSystem.GetSystem<TubeRacer.Match.MatchInfoSystem>();
        float progress = info != null ? info.LocalPlayerMatchProgress : 0f;
        // a late player keeps the line it chose at its last look
        if (now >= nextLook && now >= inattentiveUntil)
        {
            nextLook = now + profile.reactionSeconds;
            ChooseLane(profile, floor, right, forward, up, lateral, track, info, progress);
        }
        // stuck against something: try another line for a while
        if (progress > bestProgress + 0.001f) { bestProgress = progress; lastGain = now; }
        if (now - lastGain > 2f) { unstickLane = Lanes[dice.Next(Lanes.Length)]; unstickUntil = now + 1.5f; lastGain = now; }
        if (now < unstickUntil) targetLane = unstickLane;
        float line = targetLane + (now < unstickUntil ? 0f : wander);
        float want = line - lateral;
        float sideSpeed = Time.deltaTime > 0f ? (lateral - lastLateral) / Time.deltaTime : 0f;
        lastLateral = lateral;
        float deadZone = Screen.width * 0.05f, full = Screen.width * 0.5f;
        // let go early enough for the sideways speed to die away on the line
        bool arriving = want * sideSpeed > 0f && MathF.Abs(want) < MathF.Abs(sideSpeed) * 0.2f;
        if (MathF.Abs(want) < 0.6f || arriving)
        {
            // there: lifting the finger drops the sideways target, the next frame presses again
            if (commanded != 0f) { commanded = 0f; Pressed = false; }
            return;
        }
        float dir = MathF.Sign(want);
        float amount = Mathf.Clamp(MathF.Abs(want) / 3f, 0.3f, 1f);
        if (MathF.Sign(commanded) == dir && MathF.Abs(commanded) >= amount - 0.05f) return;
        float dx = dir * (deadZone + amount * full);
        var next = Pointer + new Vector2(dx, 0f);
        if (next.X < Screen.width * 0.02f || next.X > Screen.width * 0.98f)
        {
            // no room left for the drag: put the finger down again at the far side first
            commanded = 0f;
            Pressed = false;
            restartX = dir > 0f ? Screen.width * 0.1f : Screen.width * 0.9f;
            return;
        }
        Pointer = next;
        commanded = MathF.Sign(commanded) == dir ? Mathf.Clamp(commanded + dir * amount, -1f, 1f) : dir * amount;
    }
}
