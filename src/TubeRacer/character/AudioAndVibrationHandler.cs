/*
 * Turns pick-ups, collisions and movement of one rider into sounds and buzzes, on audio sources it
 * adds to the rider's own object. Init builds the handlers and requests missing clips once; show
 * creates the sources and subscribes; hide destroys, unsubscribes and resets the state, so each
 * show needs its hide. Event handlers play through PlayOn, which drops sounds outside the race.
 * The loops are steered by polling in OnEntityUpdate, where fades set a target and Channel.Step
 * moves the volume there frame by frame.
 */
using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>The local player's sounds and buzzes: pick-ups, crown, landings, speed areas, boosts,
/// crashes, water, and the loops that follow speed, sharp turns and the throttle. They sound only while
/// the race runs. Coins ring on a few voices of their own, climbing in pitch through a run of quick
/// pickups; the engine loop's pitch and level follow the forward speed.</summary>
public class AudioAndVibrationHandler : EntityComponent<CharacterLogicEntity>
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public AudioClip pickCoinClip, pickCoinByMagnetClip, pickItemClip, getCrownClip, lostCrownClip, highSpeedClip, inAirClip,
        landClip, landBoostClip, accelerationStartClip, acclerationRampOffClip, decelerationClip, boostClip,
        destroyBigObstacleClip, destroySmallObstacleClip, collisionBackClip, collideAiClip, enterWaterClip, leaveWaterClip,
        inWaterClip, sharpTurnClip, onTouchClip, onTouchStartClip;

    /// <summary>A source whose volume eases towards a target; it stops when it fades out.</summary>
    sealed class Channel
    {
        public AudioSource source;
        /// <summary>
        /// Rate is in volume per second and stays 0 until a fade sets it, so a channel that never
        /// fades keeps the volume it was given.
        /// </summary>
        public float target, rate;
        public bool stopWhenSilent;

        public void FadeIn(float volume, float seconds)
        {
            // Without a clip the fade does not start at all, so a caller that wants the loop must
            // ask again once the clip is there, as Follow does each frame.
            if (source == null || source.clip == null) return;
            if (!source.isPlaying) { source.volume = 0f; source.Play(); }
            // The rate is sized for a start from silence: 0.8 over 2 seconds gives 0.4 per second,
            // so a source already at 0.4 arrives after 1 second. Clearing stopWhenSilent also
            // turns round a fade-out under way.
            target = volume; rate = seconds > 0f ? volume / seconds : float.MaxValue; stopWhenSilent = false;
        }

        public void FadeOut(float seconds)
        {
            if (source == null) return;
            // Here the rate comes from the current volume, so the fade takes the given time from
            // any level above 0.01. The floor keeps the rate from shrinking to nothing on a nearly
            // silent source.
            target = 0f; rate = seconds > 0f ? MathF.Max(source.volume, 0.01f) / seconds : float.MaxValue; stopWhenSilent = true;
        }

        public void Step(float dt)
        {
            if (source == null || !source.isPlaying) return;
            source.volume = Mathf.MoveTowards(source.volume, target, rate * dt);
            if (stopWhenSilent && source.volume <= 0f) source.Stop();
        }
    }

    Channel item, bodyHighSpeed, vehicle, boost, collision, water, waterLoop, sharpTurn, speedUpStart, speedLoop;
    Channel[] channels = Array.Empty<Channel>();

    /// <summary>Voices the coins take in turn: a pickup rings out under the next instead of being cut.</summary>
    public const int CoinVoiceCount = 4;
    /// <summary>A coin within this many seconds of the last one climbs a semitone, up to an octave.</summary>
    public const float CoinComboWindow = 0.6f;
    public const int CoinComboMaxSteps = 12;
    // the engine at rest and at top speed; a boost past the top goes on a little higher
    const float SpeedLoopPitchAtRest = 0.8f, SpeedLoopPitchAtTop = 1.25f, SpeedLoopLevelAtRest = 0.55f, SpeedShareMost = 1.3f;
    /// <summary>
    /// Kept out of channels, so the muting, fading and stepping in OnEntityUpdate pass over the
    /// coins.
    /// </summary>
    Channel[] coinVoices = Array.Empty<Channel>();
    int nextCoinVoice, coinCombo;
    /// <summary>
    /// Minus infinity makes the gap to the first coin infinite, so a run starts at step 0.
    /// </summary>
    float lastCoinTime = float.NegativeInfinity;
    /// <summary>
    /// Most of these remember the last state seen, so that sounds fire on a change instead of in
    /// every frame; decelerationArmed allows one slowing sound until the rider speeds up again.
    /// </summary>
    bool speedLoopOn, decelerationArmed = true, inWater, clipsRequested, hushed;
    int lastCollideFrame = -10;
    FxHandler fx;
    EventHandler<GameEventArgs> coinHandler, magnetHandler, shieldHandler, keyHandler, collideHandler;
    EventHandler<EntityComponentEventArgs> crownHandler, lostCrownHandler, movementHandler, enterAreaHandler, exitAreaHandler, boostHandler, hitHandler;

    protected internal override void OnEntityInit(object userData)
    {
        fx = LogicEntity != null ? LogicEntity.FxHandler : null;
        // The delegates are built once and kept in fields, because removal on hide needs the same
        // instance that show added; a lambda written anew in each place would not match.
        coinHandler = OnPickCoin; magnetHandler = OnPickMagnet; shieldHandler = OnPickShield; keyHandler = OnPickKey; collideHandler = OnCollide;
        crownHandler = (s, e) => PlayOn(item, getCrownClip, 28, false);
        lostCrownHandler = (s, e) => PlayOn(item, lostCrownClip, 29, false);
        movementHandler = OnMovementTypeChanged; enterAreaHandler = OnEnterArea; exitAreaHandler = OnExitArea;
        boostHandler = (s, e) => PlayOn(boost, boostClip, 37, false);
        hitHandler = OnHitObstacle;
        RequestClips();
    }

    /// <summary>Clips not set on the prefab come from the sound table.</summary>
    void RequestClips()
    {
        if (clipsRequested) return;
        clipsRequested = true;
        Want(pickCoinClip, 25, c => pickCoinClip = c); Want(pickCoinByMagnetClip, 26, c => pickCoinByMagnetClip = c);
        Want(pickItemClip, 27, c => pickItemClip = c); Want(getCrownClip, 28, c => getCrownClip = c);
        // Loops also need the clip on their source. If it arrives after show, Assign puts it on
        // the waiting channel; if before, the channel is still null, Assign does nothing and Make
        // picks the clip up from the field.
        Want(lostCrownClip, 29, c => lostCrownClip = c); Want(highSpeedClip, 30, c => { highSpeedClip = c; Assign(bodyHighSpeed, c); });
        Want(inAirClip, 31, c => inAirClip = c); Want(landClip, 32, c => landClip = c); Want(landBoostClip, 33, c => landBoostClip = c);
        Want(accelerationStartClip, 34, c => accelerationStartClip = c); Want(acclerationRampOffClip, 35, c => acclerationRampOffClip = c);
        Want(decelerationClip, 36, c => decelerationClip = c); Want(boostClip, 37, c => { boostClip = c; Assign(boost, c); });
        Want(destroyBigObstacleClip, 38, c => destroyBigObstacleClip = c); Want(destroySmallObstacleClip, 39, c => destroySmallObstacleClip = c);
        Want(collisionBackClip, 40, c => collisionBackClip = c); Want(collideAiClip, 41, c => collideAiClip = c);
        Want(enterWaterClip, 42, c => enterWaterClip = c); Want(leaveWaterClip, 43, c => leaveWaterClip = c);
        Want(inWaterClip, 44, c => { inWaterClip = c; Assign(waterLoop, c); }); Want(sharpTurnClip, 45, c => { sharpTurnClip = c; Assign(sharpTurn, c); });
        Want(onTouchClip, 46, c => { onTouchClip = c; Assign(speedLoop, c); }); Want(onTouchStartClip, 47, c => { onTouchStartClip = c; Assign(speedUpStart, c); });
    }

    static void Want(AudioClip present, int soundId, Action<AudioClip> set)
    {
        // A clip set beforehand wins, and a sound id without a table row leaves the clip null,
        // which PlayOn treats as nothing to play.
        if (present != null || !SoundTable.valueDic.TryGetValue(soundId, out var row)) return;
        ResourceUtility.LoadAsset<AudioClip>("Sound/" + row.Asset + ".mp3", set);
    }

    static void Assign(Channel c, AudioClip clip)
    {
        if (c != null && c.source != null && c.source.clip == null) c.source.clip = clip;
    }

    Channel Make(AudioClip clip, bool loop)
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.clip = clip;
        return new Channel { source = s };
    }

    protected internal override void OnEntityShow(object userData)
    {
        item = Make(null, false);
        bodyHighSpeed = Make(highSpeedClip, true);
        vehicle = Make(null, false);
        boost = Make(boostClip, false);
        collision = Make(null, false);
        water = Make(null, false);
        waterLoop = Make(inWaterClip, true);
        sharpTurn = Make(sharpTurnClip, true);
        speedUpStart = Make(onTouchStartClip, false);
        speedLoop = Make(onTouchClip, true);
        channels = new[] { item, bodyHighSpeed, vehicle, boost, collision, water, waterLoop, sharpTurn, speedUpStart, speedLoop };
        coinVoices = new Channel[CoinVoiceCount];
        for (int i = 0; i < coinVoices.Length; i++) coinVoices[i] = Make(null, false);
        boost.source.volume = SoundUtility.GetSoundVolumeById(37);
        var bus = Framework.Event;
        subscriptions.Add(bus, GameEventIds.CharacterPickCoin, coinHandler);
        subscriptions.Add(bus, GameEventIds.CharacterPickMagnet, magnetHandler);
        subscriptions.Add(bus, GameEventIds.CharacterPickShield, shieldHandler);
        subscriptions.Add(bus, GameEventIds.OnTrackKeyPickedConfirm, keyHandler);
        subscriptions.Add(bus, GameEventIds.CharacterCollide, collideHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnGetCrown, crownHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnLostCrown, lostCrownHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnMovementTypeChanged, movementHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnEnterAccelerationArea, enterAreaHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnExitAccelerationArea, exitAreaHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnBoost, boostHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, hitHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        // The sources are destroyed rather than kept, because show adds a new set each time and
        // they would pile up on the object.
        for (int i = 0; i < channels.Length; i++) if (channels[i].source != null) Destroy(channels[i].source);
        channels = Array.Empty<Channel>();
        for (int i = 0; i < coinVoices.Length; i++) if (coinVoices[i].source != null) Destroy(coinVoices[i].source);
        coinVoices = Array.Empty<Channel>();
        // The component can be shown again, and the next show must not inherit a coin run, a water
        // state or a mute from this one.
        nextCoinVoice = 0; coinCombo = 0; lastCoinTime = float.NegativeInfinity;
        speedLoopOn = false; decelerationArmed = true; inWater = false; hushed = false;
        subscriptions.Clear();
        UnSubscribeComponentEvent(EntityComponentEventId.OnGetCrown, crownHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnLostCrown, lostCrownHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnMovementTypeChanged, movementHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnEnterAccelerationArea, enterAreaHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnExitAccelerationArea, exitAreaHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnBoost, boostHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, hitHandler);
    }

    /// <summary>True while the race runs: from "Start!" to the finish. A world without the game's flow
    /// (a rider on its own) counts as racing.</summary>
    public static bool IsRacing
    {
        get
        {
            var game = CommonUtility.CurrentGameProcedure;
            return game == null || (game.IsMatchStarted && !game.IsEvaluation);
        }
    }

    /// <summary>Puts the clip on the channel's source and plays it (or plays it over the source, one-shot).
    /// Nothing plays outside the race: placing the rider at a level's load once sounded its deceleration
    /// in the menu.</summary>
    static void PlayOn(Channel c, AudioClip clip, int soundId, bool oneShot)
    {
        if (c == null || c.source == null || clip == null || !IsRacing) return;
        float volume = SoundUtility.GetSoundVolumeById(soundId);
        // A one-shot sounds over whatever the source is playing and leaves its clip alone; the
        // path below replaces the clip and restarts, cutting the previous sound.
        if (oneShot) { c.source.PlayOneShot(clip, volume); return; }
        c.source.clip = clip;
        c.source.volume = volume;
        c.target = volume;
        c.source.Play();
    }

    /// <summary>
    /// Bus events name the rider they concern, so each bus handler filters through this; a null
    /// rider matches nothing, even when LogicEntity is null too.
    /// </summary>
    bool Mine(CharacterLogicEntity who) => who != null && who == LogicEntity;

    void OnPickCoin(object sender, GameEventArgs e)
    {
        if (e is not CharacterPickCoinEventArgs a || !Mine(a.character)) return;
        if (coinVoices.Length > 0 && IsRacing)
        {
            float now = Time.time;
            // Coins at 0, 0.5 and 1.0 seconds give steps 0, 1 and 2; one at 1.7 comes 0.7 after
            // the last, past the window, and drops back to 0.
            coinCombo = now - lastCoinTime <= CoinComboWindow ? Math.Min(coinCombo + 1, CoinComboMaxSteps) : 0;
            lastCoinTime = now;
            var voice = coinVoices[nextCoinVoice];
            // Voices are taken in a ring, so with four of them the fifth coin reuses the first
            // voice and cuts whatever it still plays.
            nextCoinVoice = (nextCoinVoice + 1) % coinVoices.Length;
            // Twelve equal steps make an octave: step 2 gives 2^(2/12), about 1.12, and step 12
            // doubles the pitch. Pitch belongs to the source, so on a shared one a new coin would
            // bend those still ringing.
            voice.source.pitch = MathF.Pow(2f, coinCombo / 12f);
            if (a.pickByMagnet) PlayOn(voice, pickCoinByMagnetClip, 26, false);
            else PlayOn(voice, pickCoinClip, 25, false);
        }
        VibrationUtility.Vibrate();
    }

    /// <summary>Semitones above the coin's own pitch the next quick pickup would ring at.</summary>
    public int CoinCombo => coinCombo;

    void OnPickMagnet(object sender, GameEventArgs e)
    {
        if (e is CharacterPickMagnetEventArgs a && Mine(a.pickCharacter)) PickItem();
    }

    void OnPickShield(object sender, GameEventArgs e)
    {
        if (e is CharacterPickShieldEventArgs a && Mine(a.pickCharacter)) PickItem();
    }

    void OnPickKey(object sender, GameEventArgs e)
    {
        if (e is OnTrackKeyPickedConfirmEventArgs a && Mine(a.pickCharacter)) PickItem();
    }

    void PickItem()
    {
        PlayOn(item, pickItemClip, 27, false);
        VibrationUtility.Vibrate();
    }

    void OnCollide(object sender, GameEventArgs e)
    {
        if (e is not OnCharacterCollideEventArgs a || !Mine(a.aCharacter)) return;
        // contact is reported every frame the riders touch: one bump sound for each run of touching
        // frames, not a fresh copy stacked on the last every frame
        bool touching = Time.frameCount - lastCollideFrame <= 1;
        // Noted for every contact, sounded or not, so a long touch stays one run: contacts in
        // frames 100, 101, 102 and 105 sound at 100 and 105.
        lastCollideFrame = Time.frameCount;
        if (!touching) PlayOn(collision, collideAiClip, 41, true);
    }

    void OnMovementTypeChanged(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnMovementTypeChangedArgs a) return;
        if (a.nextMovementType == MovementType.SlideDown || a.nextMovementType == MovementType.Drop)
        {
            // In-air and landing clips share the vehicle source and are not one-shots, so touching
            // down cuts the in-air sound.
            if (CommonUtility.IsMatchStarted) PlayOn(vehicle, inAirClip, 31, false);
        }
        else if (a.nextMovementType == MovementType.OnGround)
        {
            // the boosted landing is the plain "land" sound, the other one the heavier thump
            if (a.nextMovementTypeIsAccelerate) PlayOn(vehicle, landClip, 32, false);
            else PlayOn(vehicle, landBoostClip, 33, false);
        }
    }

    void OnEnterArea(object sender, EntityComponentEventArgs e) => PlayOn(vehicle, accelerationStartClip, 34, true);

    void OnExitArea(object sender, EntityComponentEventArgs e)
    {
        if (e is OnExitAccelerationAreaArgs a && a.exitAccelerationAreaType == AccelerationAreaType.AccelerateRamp)
            PlayOn(vehicle, acclerationRampOffClip, 35, true);
    }

    void OnHitObstacle(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnHitObstacleArgs a) return;
        if (a.isObstacleBreaked)
        {
            bool big = a.hitObstacle != null && a.hitObstacle.IsBigObstacle;
            if (big) PlayOn(collision, destroyBigObstacleClip, 38, true);
            else PlayOn(collision, destroySmallObstacleClip, 39, true);
        }
        else PlayOn(collision, collisionBackClip, 40, true);
    }

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (channels.Length == 0) return;
        float dt = Time.deltaTime;
        var entity = LogicEntity;
        var driver = entity != null ? entity.TrackDetectorProbeMovement : null;
        var input = entity != null ? entity.InputComponent : null;

        // stopped time (the pause form, a lost focus) holds the race: its engine and wind hold their breath
        bool hush = Time.timeScale <= 0f;
        if (hush != hushed)
        {
            // Acts only on the change. Muting leaves volumes and fade targets alone, so the loops
            // come back at the level they had.
            hushed = hush;
            for (int i = 0; i < channels.Length; i++) if (channels[i].source != null) channels[i].source.mute = hush;
        }

        if (!IsRacing)
        {
            // the loops of a race that ended (or has not begun) fade away, and nothing new starts
            for (int i = 0; i < channels.Length; i++)
            {
                var c = channels[i];
                // FadeOut sizes its rate from the current volume, so it must be called once:
                // repeated each frame, the rate would shrink with the volume and the fade would
                // drag on.
                if (c.source != null && c.source.loop && c.source.isPlaying && !c.stopWhenSilent) c.FadeOut(1f);
                c.Step(dt);
            }
            // Prepares the next start: a held throttle counts as newly pressed, water as newly
            // entered, and no slowing sound is due until the rider has accelerated.
            speedLoopOn = false; inWater = false; decelerationArmed = false;
            return;
        }

        if (fx != null) Follow(bodyHighSpeed, fx.BodyHighSpeedFxEnabled, 30);
        if (fx != null) Follow(sharpTurn, fx.SharpTurnFxEnabled, 45);

        if (input != null)
        {
            bool throttle = input.IsTouching || input.IsAutoThrottleEnable;
            if (throttle && !speedLoopOn)
            {
                speedLoopOn = true;
                // Bypasses PlayOn, since the clip already sits on the source and the race test was
                // passed above.
                if (speedUpStart.source.clip != null) { speedUpStart.source.volume = SoundUtility.GetSoundVolumeById(47); speedUpStart.source.Play(); }
                speedLoop.FadeIn(SoundUtility.GetSoundVolumeById(46), 1f);
            }
            else if (!throttle && speedLoopOn)
            {
                speedLoopOn = false;
                speedLoop.FadeOut(1f);
            }
            // Comes after FadeIn so that its target replaces the one set there; the fade's rate
            // stays and smooths later changes of level.
            if (speedLoopOn && driver != null && entity.CharacterSetting != null) FollowSpeed(driver.ForwardSpeed, entity.CharacterSetting.PlayerForwardMaxSpeed);
        }

        if (driver != null && entity.CharacterSetting != null)
        {
            // Falling back from above top speed is not heard as slowing, because the speed is not
            // yet below the limit. Zero acceleration leaves the arming as it is.
            if (driver.ForwardCurrentAcceleration < 0f && driver.ForwardSpeed < entity.CharacterSetting.PlayerForwardMaxSpeed)
            {
                if (decelerationArmed) PlayOn(vehicle, decelerationClip, 36, true);
                decelerationArmed = false;
            }
            else if (driver.ForwardCurrentAcceleration > 0f) decelerationArmed = true;

            var adjuster = driver.CurrentSpeedAdjuster;
            // A speed adjuster of type Deceleration counts as water; no adjuster at all counts as
            // dry.
            bool nowInWater = adjuster != null && adjuster.AdjustType == SpeedAdjustType.Deceleration;
            if (nowInWater && !inWater)
            {
                PlayOn(water, enterWaterClip, 42, true);
                waterLoop.FadeIn(SoundUtility.GetSoundVolumeById(44), 1f);
            }
            else if (!nowInWater && inWater)
            {
                PlayOn(water, leaveWaterClip, 43, true);
                waterLoop.FadeOut(1f);
            }
            inWater = nowInWater;
        }

        // Last, so fades started above take their first step in this same frame.
        for (int i = 0; i < channels.Length; i++) channels[i].Step(dt);
    }

    /// <summary>The engine loop climbs in pitch and level with the forward speed.</summary>
    void FollowSpeed(float speed, float topSpeed)
    {
        // During a fade-out the target must stay 0; setting it here would keep the loop from
        // falling silent.
        if (speedLoop.source == null || speedLoop.stopWhenSilent) return;
        // At speed 45 with a top of 60 the share is 0.75: pitch 0.8 + 0.45 × 0.75 = 1.1375, and
        // level 0.55 + 0.45 × 0.75 = 0.8875 of the table volume. Past the top only the pitch goes
        // on rising, to 1.385 at share 1.3. The lower bound of 1 avoids division by zero.
        float share = Mathf.Clamp(speed / Mathf.Max(1f, topSpeed), 0f, SpeedShareMost);
        speedLoop.source.pitch = SpeedLoopPitchAtRest + (SpeedLoopPitchAtTop - SpeedLoopPitchAtRest) * share;
        speedLoop.target = SoundUtility.GetSoundVolumeById(46) * (SpeedLoopLevelAtRest + (1f - SpeedLoopLevelAtRest) * Mathf.Min(share, 1f));
    }

    /// <summary>A loop that plays exactly while its effect does, fading over a second each way.</summary>
    static void Follow(Channel c, bool on, int soundId)
    {
        // A loop on its way out counts as not playing, so switching the effect back on turns the
        // fade round from the current volume.
        bool playing = c.source.isPlaying && !c.stopWhenSilent;
        if (on && !playing) c.FadeIn(SoundUtility.GetSoundVolumeById(soundId), 1f);
        else if (!on && playing) c.FadeOut(1f);
    }
}
