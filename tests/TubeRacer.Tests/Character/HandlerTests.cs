/*
 * Tests the rider components that answer game events: crown, shields, magnet, contacts and sounds.
 * Events go out through FireNow, which delivers before it returns, so a result can be checked on
 * the next line. Untimed tests use RiderFixture.BootWorld, the timer tests run a GameHost in fixed
 * steps of 0.05 seconds, and the contact and sound tests put riders on a straight track in a
 * RiderWorld. The sound tests also replace the process-wide audio backend and must clear it again.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Data;

namespace TubeRacer.Tests.Character;

[Collection("engine")]
public class HandlerTests
{
    static void Fire(GameEventArgs e) => TubeRacer.Shell.Framework.Event.FireNow(null, e);

    [Fact]
    public void Crown_FollowsTheLeader_OneGetAndOneLostPerChange()
    {
        RiderFixture.BootWorld();
        CrownHandler crownA = null, crownB = null;
        var a = RiderFixture.Make(addMore: go => crownA = AddCrown(go));
        var b = RiderFixture.Make(ai: true, addMore: go => crownB = AddCrown(go));
        // Leaders run a, b, b, a. The first gives a the crown, the second moves it to b, the
        // repeat must send nothing, and the last moves it back. So a sees get, lost, get and b
        // sees get, lost.
        foreach (var leader in new[] { a, b, b, a })
        {
            var e = ReferencePool.Acquire<FirstPlaceCharacterUpdateEventArgs>();
            e.firstPlaceCharacter = leader.entity;
            Fire(e);
        }
        string get = EntityComponentEventId.OnGetCrown.ToString(), lost = EntityComponentEventId.OnLostCrown.ToString();
        Assert.Equal(new[] { get, lost, get }, a.Events);
        Assert.Equal(new[] { get, lost }, b.Events);
        // The flag and the crown object's active state are checked together, since they could
        // drift apart.
        Assert.True(crownA.IsCrownShowing && crownA.crownTrans.gameObject.activeSelf);
        Assert.False(crownB.IsCrownShowing || crownB.crownTrans.gameObject.activeSelf);
    }

    /// <summary>
    /// The crown starts as a child of the rider, so a later change of parent shows that the handler
    /// moved it.
    /// </summary>
    static CrownHandler AddCrown(GameObject go)
    {
        var crown = new GameObject("Crown").transform;
        crown.SetParent(go.transform, false);
        var h = go.AddComponent<CrownHandler>();
        h.crownTrans = crown;
        return h;
    }

    [Fact]
    public void Crown_MovesOntoTheSkinsHelmetMount_OrLogsAMissingOne()
    {
        RiderFixture.BootWorld();
        CrownHandler crown = null;
        var r = RiderFixture.Make(addMore: go => crown = AddCrown(go));
        var skin = new GameObject("Skin").AddComponent<CharacterSkinEntity>();
        skin.helmetMountPoint = new GameObject("Helmet").transform;
        var loaded = ReferencePool.Acquire<OnCharacterModelLoadedArgs>();
        loaded.loadedSkinEntity = skin;
        r.entity.FireComponentEvent(null, loaded);
        Assert.Same(skin.helmetMountPoint, crown.crownTrans.parent);
        // The crown sits 2 units up in the mount's own space, so it follows the helmet when the
        // mount moves or turns.
        Assert.True(Mathf.VectorEquals(new Vector3(0f, 2f, 0f), crown.crownTrans.localPosition));

        // The same skin arrives again without a mount. The handler must log one error, whose text
        // says the skin has no crown mount point set, and detach the crown instead of leaving it
        // on the earlier mount.
        skin.helmetMountPoint = null;
        // A new record is acquired for each event because a fired one goes back to the pool.
        loaded = ReferencePool.Acquire<OnCharacterModelLoadedArgs>();
        loaded.loadedSkinEntity = skin;
        r.entity.FireComponentEvent(null, loaded);
        Assert.Equal(1, Log.Count(LogLevel.Error, "模型Skin 没有设置皇冠挂载点"));
        Assert.Null(crown.crownTrans.parent);
    }

    [Theory]
    [InlineData(0f, 10f)]    // a fresh pick lasts the whole effect
    [InlineData(8f, 2f)]     // a pick 8 seconds into an effect leaves only 2 more seconds
    public void Shields_LastUntilTheEffectTimeRunsOut_ANewPickDoesNotRestartIt(float pickAgainAt, float remaining)
    {
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.05f });
        Log.StartCapture();
        // This test runs its own host instead of calling BootWorld, so it has to supply the event
        // component and call Fetch itself before a rider is made or an event is fired.
        new GameObject("Framework").AddComponent<EventComponent>();
        TubeRacer.Shell.Framework.Fetch();
        ShieldHandler shield = null;
        var r = RiderFixture.Make(addMore: go =>
        {
            shield = go.AddComponent<ShieldHandler>();
            shield.shieldRootTrans = new GameObject("Ring").transform;
            shield.shieldRootTrans.SetParent(go.transform, false);
            shield.shieldTemplateObject = new GameObject("Shield");
        });
        var pick = ReferencePool.Acquire<CharacterPickShieldEventArgs>();
        Fire(pick);
        // One pick makes four shields, placed as children of the ring object.
        Assert.Equal(4, shield.RemainShieldCount);
        Assert.Equal(4, shield.shieldRootTrans.childCount);
        if (pickAgainAt > 0f)
        {
            host.RunSeconds(pickAgainAt);
            Fire(ReferencePool.Acquire<CharacterPickShieldEventArgs>());
        }
        // The checks fall 0.1 seconds, or two fixed steps, either side of the end. In the second
        // row 8 + 1.9 = 9.9 seconds is still shielded and 10.1 is not, counted from the first
        // pick.
        host.RunSeconds(remaining - 0.1f);
        Assert.True(shield.HaveShieldEffect);
        host.RunSeconds(0.2f);
        Assert.False(shield.HaveShieldEffect);
        // Shields that remain under the ring after the effect must be hidden.
        for (int i = 0; i < shield.shieldRootTrans.childCount; i++) Assert.False(shield.shieldRootTrans.GetChild(i).gameObject.activeSelf);
    }

    [Fact]
    public void ShieldRing_SpreadsTheShieldsEvenly_FacingTheRider()
    {
        RiderFixture.BootWorld();
        ShieldHandler shield = null;
        RiderFixture.Make(addMore: go =>
        {
            shield = go.AddComponent<ShieldHandler>();
            shield.shieldRootTrans = new GameObject("Ring").transform;
            shield.shieldTemplateObject = new GameObject("Shield");
        });
        Fire(ReferencePool.Acquire<CharacterPickShieldEventArgs>());
        // Four shields stand 90 degrees apart at radius 1, starting in front and going on to +X.
        // Each looks at the centre: the second sits at (1, 0, 0) and faces (-1, 0, 0).
        var expected = new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };
        for (int i = 0; i < 4; i++)
        {
            var t = shield.shieldRootTrans.GetChild(i);
            Assert.True(Vector3.Distance(expected[i], t.localPosition) < 1e-4f);
            Assert.True(Vector3.Distance(-expected[i], t.forward) < 1e-4f);
        }
    }

    [Fact]
    public void Magnet_APickWhileActiveRestartsTheTimer()
    {
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.05f });
        Log.StartCapture();
        new GameObject("Framework").AddComponent<EventComponent>();
        TubeRacer.Shell.Framework.Fetch();
        MagnetHandler magnet = null;
        RiderFixture.Make(addMore: go =>
        {
            magnet = go.AddComponent<MagnetHandler>();
            magnet.magnetObject = new GameObject("Magnet");
            magnet.magnetObject.transform.SetParent(go.transform, false);
        });
        Assert.False(magnet.magnetObject.activeSelf);
        Fire(ReferencePool.Acquire<CharacterPickMagnetEventArgs>());
        // The picks come at 0 and 4 seconds. At 8.5 the magnet still works, 4.5 after the second
        // pick; at 9.1 it has ended. A timer that ran on from the first pick would have stopped
        // well before 8.5.
        host.RunSeconds(4f);
        Fire(ReferencePool.Acquire<CharacterPickMagnetEventArgs>());
        host.RunSeconds(4.5f);
        Assert.True(magnet.IsAttractingCoins && magnet.magnetObject.activeSelf);
        host.RunSeconds(0.6f);
        Assert.False(magnet.IsAttractingCoins || magnet.magnetObject.activeSelf);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(-7f, 0)]   // thrown backwards after a bounce: no contacts
    [InlineData(0f, 0)]    // standing still: no contacts
    public void RiderContacts_ReportedOnlyWhileMovingForward(float forwardSpeed, int expected)
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        var a = w.ShowRider(ai: false, segmentIndex: 1, along: 10f);
        // The second rider stands 0.4 further along the same segment, close enough to count as
        // touching.
        var b = w.ShowRider(ai: true, segmentIndex: 1, along: 10.4f);
        // The riders are copied out of the event at once, because the record is reused after
        // delivery.
        var seen = new List<(CharacterLogicEntity, CharacterLogicEntity)>();
        TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.CharacterCollide, (s, e) =>
        {
            var c = (OnCharacterCollideEventArgs)e;
            seen.Add(((CharacterLogicEntity)c.aCharacter, (CharacterLogicEntity)c.bCharacter));
        });
        w.Step(2);
        // Both riders already touch while standing, and these steps must report nothing.
        Assert.Empty(seen);
        var driver = a.TrackDetectorProbeMovement;
        driver.forwardSpeed = forwardSpeed;
        // The speed field is written directly, so the movement velocity has to be worked out again
        // before the contact check.
        driver.UpdateMoveVelocity(w.Dt);
        b.TrackDetectorProbeMovement.enabled = false;   // b holds still
        // One direct check instead of a world step, so the expected count stands for a single
        // pass. Only reports with a as the first rider are counted.
        a.CollideOtherCharacter.CheckCollisions();
        Assert.Equal(expected, seen.FindAll(p => p.Item1 == a && p.Item2 == b).Count);
    }

    // Sources are not placed in space: a death heard by every computer rider would be one blast many
    // times over, and a contact reported every touching frame would stack a bump sound each frame.
    [Fact]
    public void DeathsAndContacts_SoundOnceEach()
    {
        using var w = new RiderWorld();
        Assert.True(SoundTable.Parse(TestContent.BuiltBytes("Table/Sound.bytes"))); // the handlers find their clips by sound id
        w.BuildTrack(SegmentShape.Straight(40f));
        var player = w.ShowRider(ai: false, segmentIndex: 1, along: 5f);
        var ais = new[] { w.ShowRider(ai: true, 1, 10f), w.ShowRider(ai: true, 1, 15f), w.ShowRider(ai: true, 1, 20f) };
        var bombs = Array.ConvertAll(ais, r => r.GetComponent<AiAudioHandler>());
        var sounds = player.GetComponent<AudioAndVibrationHandler>();
        // Clips arrive during later steps. Without this wait the clip fields could still be null
        // and the counts would say nothing.
        Assert.True(w.host.StepUntil(() => Array.TrueForAll(bombs, b => b.bombClip != null) && sounds.collideAiClip != null, 120), "clips did not load");
        var counter = new CountingAudioBackend();
        // Replaced only after loading, so the counter starts with the first death below.
        AudioBackend.Current = counter;
        try
        {
            void Death(CharacterLogicEntity who)
            {
                var e = ReferencePool.Acquire<CharacterDeathEventArgs>();
                e.deathCharacterLogicEntity = who;
                Fire(e);
            }
            void Contact()
            {
                var e = ReferencePool.Acquire<OnCharacterCollideEventArgs>();
                e.aCharacter = player; e.bCharacter = ais[0];
                Fire(e);
            }
            Death(ais[0]);
            // Three computer riders hear this death. If each handler played the blast, the count
            // would be 3.
            Assert.Equal(1, counter.Of(bombs[0].bombClip));
            // Going from 1 to 2 within one frame shows that repeats are told apart by death and
            // not by frame.
            Death(player); // a second death in the same frame is a blast of its own
            Assert.Equal(2, counter.Of(bombs[0].bombClip));
            w.Step();
            Death(ais[1]);
            Assert.Equal(3, counter.Of(bombs[0].bombClip));

            // The contacts fall on three frames in a row, so they count as one touch and only the
            // first makes a sound.
            Contact(); w.Step(); Contact(); w.Step(); Contact(); // one run of touching frames
            Assert.Equal(1, counter.Of(sounds.collideAiClip));
            // Two steps leave one whole frame without a contact, which ends the run.
            w.Step(2);
            Contact(); // apart for a frame, then a new bump
            Assert.Equal(2, counter.Of(sounds.collideAiClip));
        }
        finally { AudioBackend.Current = null; }
    }

    // Quick pickups ring out over each other on a few voices, a semitone higher each through a run.
    [Fact]
    public void QuickCoins_RingOnTheirOwnVoices_ClimbingInPitch_UntilAPause()
    {
        using var w = new RiderWorld();
        Assert.True(SoundTable.Parse(TestContent.BuiltBytes("Table/Sound.bytes")));
        w.BuildTrack(SegmentShape.Straight(40f));
        var player = w.ShowRider(ai: false, segmentIndex: 1, along: 5f);
        var sounds = player.GetComponent<AudioAndVibrationHandler>();
        Assert.True(w.host.StepUntil(() => sounds.pickCoinClip != null, 120), "clips did not load");
        var audio = new RecordingAudioBackend();
        AudioBackend.Current = audio;
        try
        {
            // Steps a frame after each pickup, so the coins come in separate frames but close
            // enough together to form one run.
            void Coin()
            {
                var e = ReferencePool.Acquire<CharacterPickCoinEventArgs>();
                e.character = player;
                Fire(e);
                w.Step();
            }
            // Taken from the handler, so the test still fits if the number of voices changes.
            int n = AudioAndVibrationHandler.CoinVoiceCount;
            for (int i = 0; i < n; i++) Coin();
            var coins = audio.Of(sounds.pickCoinClip.name);
            Assert.Equal(n, coins.Count);
            for (int i = 0; i < n; i++)
            {
                Assert.False(coins[i].stopped, "coin " + i + " was cut off");
                // Twelve equal steps double the pitch: coin 0 plays at 1, coin 1 at about 1.0595.
                // The last argument compares to four decimals.
                Assert.Equal(MathF.Pow(2f, i / 12f), coins[i].pitch, 4);
            }
            Coin(); // one more than the voices: only the oldest gives way
            // Asked for again so that the list includes the newest coin. Of n + 1 plays, the first
            // is stopped and n still sound.
            coins = audio.Of(sounds.pickCoinClip.name);
            Assert.True(coins[0].stopped);
            Assert.Equal(n, coins.FindAll(c => !c.stopped).Count);

            // The condition is never true, so this simply lets the combo window pass with 0.1
            // seconds to spare.
            w.StepUntil(() => false, AudioAndVibrationHandler.CoinComboWindow + 0.1f);
            Coin();
            // After the pause the run starts over at normal pitch.
            Assert.Equal(1f, audio.Of(sounds.pickCoinClip.name)[^1].pitch, 4);
        }
        finally { AudioBackend.Current = null; }
    }
}
