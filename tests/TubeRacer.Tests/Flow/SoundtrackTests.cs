/*
 * Runs the game in a FlowWorld with a RecordingAudioBackend as the current backend, and judges
 * music and rider sounds by the recorded voices: their clip, volume, pitch and whether they were
 * stopped. Listen() has to come before the world is built so that sounds asked for during loading
 * are recorded too. The backend is static state, so each test clears it in a finally block, after
 * the world declared inside the try has been disposed. One test follows a race through a pause to
 * the results, the other a fall that ends back in the menu.
 */
using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Flow;

// What a player hears through one race of the real game, read off the voices the game asks for.
[Collection("engine")]
public sealed class SoundtrackTests
{
    const int Second = 60;
    // level 13 has a gap in the middle of the floor in its second pattern: a finger held still rides into it
    const int LevelWithCentreHole = 13;
    const string MenuMusic = "MainMenuBgm", RaceMusic = "MatchBgm", ResultMusic = "ResultBgm", Click = "UiClick";

    /// <summary>
    /// Rider sounds are told apart by their row in the sound table: Id 25 and up counts, 24 does
    /// not. A new row from 25 on is therefore treated as a rider sound by these tests.
    /// </summary>
    static bool RiderClip(string name)
    {
        foreach (var row in SoundTable.valueList) if (row.Id >= 25 && row.Asset == name) return true;
        return false;
    }

    /// <summary>
    /// With playingOnly false, voices that have already stopped are counted too, so the number can
    /// only stay the same if no new rider sound was asked for.
    /// </summary>
    static int RiderVoices(RecordingAudioBackend audio, bool playingOnly) =>
        audio.voices.FindAll(v => RiderClip(v.clip.name) && (!playingOnly || !v.stopped)).Count;

    /// <summary>
    /// The caller must set AudioBackend.Current back to null, or the recorder stays in place for
    /// later tests.
    /// </summary>
    static RecordingAudioBackend Listen()
    {
        var audio = new RecordingAudioBackend();
        AudioBackend.Current = audio;
        return audio;
    }

    [Fact]
    public void ARace_HasItsMusicUnderThePause_ThenAResultsBed_AndTheRiderIsHeardOnlyWhileRacing()
    {
        var audio = Listen();
        try
        {
            using var w = new FlowWorld(level: 1);
            Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
            w.host.Step(30);
            Assert.Single(audio.Playing(MenuMusic));
            // the level's load settles the rider on the track: none of its sounds belongs in the menu
            Assert.Equal(0, RiderVoices(audio, playingOnly: false));

            w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
            Assert.True(w.StepUntil(() => audio.Of(Click).Count > 0, 10), "START did not click");
            Assert.Single(audio.Of(Click));
            Assert.True(w.BotUntil(() => w.State == GameFlowState.Racing, 10 * Second), "no race: " + w.State);
            // from the start on: the engine climbs with the speed, the race music fades in over the menu's
            var driver = w.Game.LocalPlayer.TrackDetectorProbeMovement;
            // Keeps the engine's pitch at the slowest and at the fastest moment sampled. For
            // speeds 4, 9, 7 the pitches at 4 and 9 are compared. With no sample at all the start
            // values make the speed check below fail, so the test cannot pass on an empty
            // measurement.
            float slowSpeed = float.MaxValue, slowPitch = 0f, fastSpeed = 0f, fastPitch = 0f;
            for (int i = 0; i < 3 * Second; i++)
            {
                w.BotStep();
                var engine = audio.Playing("SpeedLoop");
                // A frame without exactly one engine loop gives no clear pitch to read and is
                // skipped.
                if (engine.Count != 1) continue;
                if (driver.ForwardSpeed < slowSpeed) { slowSpeed = driver.ForwardSpeed; slowPitch = engine[0].pitch; }
                if (driver.ForwardSpeed > fastSpeed) { fastSpeed = driver.ForwardSpeed; fastPitch = engine[0].pitch; }
            }
            // The gap of 5 makes sure the pitch comparison on the next line is not made between
            // two nearly equal speeds.
            Assert.True(fastSpeed > slowSpeed + 5f, "the rider never sped up: " + slowSpeed + " to " + fastSpeed);
            Assert.True(fastPitch > slowPitch, fastPitch + " at " + fastSpeed + " against " + slowPitch + " at " + slowSpeed);
            Assert.Single(audio.Playing(RaceMusic));
            Assert.Empty(audio.Playing(MenuMusic));
            var music = audio.Playing(RaceMusic)[0];
            // The fade is measured against the volume in the sound table, so a changed table value
            // needs no change here.
            float full = SoundTable.valueDic[SoundSystem.MatchBgmId].Volume;
            Assert.True(Math.Abs(music.volume - full) < 1e-3f, "the race music never came in: " + music.volume);

            var engineVoice = Assert.Single(audio.Playing("SpeedLoop"));
            PauseForm.Pause();
            // The voice is silenced but must not be stopped: the same voice object has to come
            // back to full volume after the pause, which a restarted track would not satisfy.
            Assert.True(w.StepUntil(() => music.volume == 0f, 2 * Second), "the race music stays up under the pause: " + music.volume);
            Assert.False(music.stopped);
            Assert.Equal(0f, engineVoice.volume);
            PauseForm.Resume();
            // The bot drives from here on, so that the rider stays in the race while the music
            // fades back in.
            Assert.True(w.BotUntil(() => Math.Abs(music.volume - full) < 1e-3f, 3 * Second), "the race music did not come back: " + music.volume);
            Assert.True(engineVoice.volume > 0f && !engineVoice.stopped, "the engine stayed quiet after the pause");

            Assert.True(w.BotUntil(() => w.State == GameFlowState.Evaluating, 120 * Second), "no finish: " + w.State);
            Assert.True(w.StepUntil(() => music.stopped, 3 * Second), "the race music plays on after the finish");
            // the bed waits for the jingle, then comes in and stays
            Assert.Empty(audio.Of(ResultMusic));
            // The limit follows the delay setting with one second to spare: a delay of 1.5 would
            // allow 90 + 60 = 150 steps.
            Assert.True(w.StepUntil(() => audio.Playing(ResultMusic).Count == 1, (int)(SoundSystem.ResultBgmDelay * Second) + Second), "no results bed");
            Assert.True(w.StepUntil(() => RiderVoices(audio, playingOnly: true) == 0, 3 * Second), "rider sounds go on on the board");
            // The total includes finished voices, so an equal total two seconds later shows that
            // no rider sound was started in between, not even a short one.
            int riderVoices = RiderVoices(audio, playingOnly: false);
            w.host.Step(2 * Second);
            Assert.Equal(riderVoices, RiderVoices(audio, playingOnly: false));
            Assert.Single(audio.Playing(ResultMusic));
        }
        finally { AudioBackend.Current = null; }
    }

    [Fact]
    public void TheFallScreen_TakesTheRaceMusicDown_AndGivingUpBringsTheMenuMusicBack()
    {
        var audio = Listen();
        try
        {
            using var w = new FlowWorld(level: LevelWithCentreHole);
            Assert.True(w.ReachWaitingForStart(), "not ready: " + w.State);
            w.DismissRatingRequest();
            w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
            Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * Second), "no race: " + w.State);
            // the finger goes down at once: a rider left standing gets a hint over the touch area
            w.host.PointerDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
            Assert.True(w.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), 60 * Second), "the rider never fell");
            w.host.PointerUp();
            // Looking among all voices of the clip, and not just the playing ones, also shows that
            // the race music was asked for once during the ride and the fall.
            var music = Assert.Single(audio.Of(RaceMusic));
            Assert.True(w.StepUntil(() => music.volume == 0f, 2 * Second), "the race music stays up over the fall: " + music.volume);

            w.TapControl(w.Form<RetryForm>(FormType.RetryForm).cancelButton);
            Assert.True(w.StepUntil(() => w.State == GameFlowState.WaitingForStart, 10 * Second), "not rebuilt: " + w.State);
            // Both halves must hold in the same step: the race music ended and exactly one menu
            // track playing.
            Assert.True(w.StepUntil(() => music.stopped && audio.Playing(MenuMusic).Count == 1, 2 * Second), "the menu music did not take over");
        }
        finally { AudioBackend.Current = null; }
    }
}
