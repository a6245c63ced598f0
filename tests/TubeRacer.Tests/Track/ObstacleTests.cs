/*
 * Runs breakable obstacles and three kinds of mover on their real models, with time advanced only
 * through the world's host. The break tests start with OnCharacterCollide or BreakByShield, follow
 * the break effect's blend and alpha as time passes, and end in OnTrackReset, which must make the
 * obstacle whole again. The mover tests hand OnTrackDeserialize a small binary record made by
 * Payload, then compare positions at moments chosen from the speeds and rests in that record.
 */
using System.IO;
using TubeRacer.Content;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// Breaking obstacles and the movers, on the real models in a headless world with the packaged settings.
[Collection("engine")]
public sealed class ObstacleTests : IDisposable
{
    readonly TrackWorld world = new TrackWorld(preload: false);

    public void Dispose() => world.Dispose();

    static GameObject Model(string name) => PatternFixtures.Spawn(name);

    /// <summary>
    /// Read from the loaded settings on each use, so the tests follow a changed minimum; it needs
    /// the world to be set up first.
    /// </summary>
    static float MinSpeed => GameSystem.GetSystem<SettingSystem>().CommonSetting.blockBreakMinSpeed;

    /// <summary>
    /// The speed is the minimum plus overMinimum. The first row hits at exactly the minimum and
    /// must not break, so the limit is exclusive; the last is 100 above it and still holds, because
    /// that obstacle yields only to a shield.
    /// </summary>
    [Theory]
    [InlineData("CrateSmall", 0f, false)]
    [InlineData("CrateSmall", 1f, true)]
    [InlineData("CrateBig", 0.5f, true)]
    [InlineData("ShieldBarrier", 100f, false)]
    public void SpeedBreaks_OnlyAboveTheMinimum_AndNeverShieldOnlyOnes(string model, float overMinimum, bool breaks)
    {
        var go = Model(model);
        var obstacle = go.GetComponent<BreakableObstacle>();
        var hit = new Vector3(0f, 0f, MinSpeed + overMinimum);
        // The return value, the hidden view and the effect's state must agree, since they are
        // three separate signs of one break.
        Assert.Equal(breaks, obstacle.OnCharacterCollide(null, hit));
        Assert.Equal(!breaks, obstacle.viewRootObject.activeSelf);
        Assert.Equal(breaks, obstacle.BreakEffectHandler.IsBreaked);
    }

    [Fact]
    public void AShieldBreaksEvenShieldOnlyObstacles()
    {
        var obstacle = Model("ShieldPillar").GetComponent<BreakableObstacle>();
        obstacle.BreakByShield(null);
        Assert.False(obstacle.viewRootObject.activeSelf);
        Assert.True(obstacle.BreakEffectHandler.IsBreaked);
    }

    [Fact]
    public void BrokenPieces_FlashFadeAndHide_AndResetPutsThemBack()
    {
        var go = Model("CrateSmall");
        go.transform.position = new Vector3(0f, 0f, 50f);
        var obstacle = go.GetComponent<BreakableObstacle>();
        var effect = obstacle.BreakEffectHandler;
        var pieces = effect.breakObjectsRoot.transform;
        var firstPiece = pieces.GetChild(0);
        var pieceStart = firstPiece.localPosition;

        obstacle.OnCharacterCollide(null, new Vector3(0f, 0f, MinSpeed * 2f));
        Assert.Null(pieces.parent); // detached: the pieces stay where they broke
        // A break starts at full blend before any step has run. By 0.3 seconds the blend is gone
        // and the alpha is falling; by 0.9 the pieces are invisible and switched off.
        Assert.Equal(1f, effect.CurrentBlend);
        world.Host.RunSeconds(0.3f);
        Assert.Equal(0f, effect.CurrentBlend);
        Assert.True(effect.CurrentAlpha < 1f);
        firstPiece.localPosition += new Vector3(3f, 1f, 0f); // as if it had flown off
        world.Host.RunSeconds(0.6f);
        Assert.Equal(0f, effect.CurrentAlpha);
        Assert.False(pieces.gameObject.activeSelf);

        obstacle.OnTrackReset();
        Assert.True(obstacle.viewRootObject.activeSelf);
        Assert.False(pieces.gameObject.activeSelf);
        // The reset must hang the pieces under the obstacle again and undo the shift made by hand
        // above, or the next break would start with scattered pieces.
        Assert.Same(go.transform, pieces.parent);
        Assert.Equal(pieceStart, firstPiece.localPosition);
        Assert.Equal(1f, effect.CurrentAlpha);
        Assert.False(effect.IsBreaked);
    }

    [Fact]
    public void ASwitchedOffBreakEffect_IsOnAgainAfterTheReset_SoTheNextBreakFades()
    {
        var obstacle = Model("CrateSmall").GetComponent<BreakableObstacle>();
        var effect = obstacle.BreakEffectHandler;
        // The effect is switched off before any break, so only the reset can turn it on again. The
        // break that follows must then run its fade to the end, for which 1 second is enough.
        effect.enabled = false;
        obstacle.OnTrackReset();
        Assert.True(effect.enabled);

        obstacle.OnCharacterCollide(null, new Vector3(0f, 0f, MinSpeed * 2f));
        world.Host.RunSeconds(1f);
        Assert.Equal(0f, effect.CurrentAlpha);
        Assert.False(effect.breakObjectsRoot.activeSelf);
    }

    [Fact]
    public void AResetObstacle_BreaksAgainLikeTheFirstTime_AndAFadeCutShortByDeactivationDoesNotResume()
    {
        var go = Model("CrateSmall");
        var obstacle = go.GetComponent<BreakableObstacle>();
        var effect = obstacle.BreakEffectHandler;
        var pieces = effect.breakObjectsRoot;
        var hit = new Vector3(0f, 0f, MinSpeed * 2f);
        // A first full break and reset, so that the rounds below are the second and third breaks
        // and would show any state left behind.
        obstacle.OnCharacterCollide(null, hit);
        world.Host.RunSeconds(1f);
        obstacle.OnTrackReset();

        for (int round = 0; round < 2; round++)
        {
            obstacle.OnCharacterCollide(null, hit);
            // Checked before time advances: blend and alpha must both be back at 1, not where the
            // last fade ended.
            Assert.Equal((1f, 1f), (effect.CurrentBlend, effect.CurrentAlpha));
            world.Host.RunSeconds(0.1f);
            Assert.Equal(1f, effect.CurrentBlend);   // still the white flash
            world.Host.RunSeconds(0.2f);
            Assert.Equal(0f, effect.CurrentBlend);
            Assert.InRange(effect.CurrentAlpha, 0.01f, 0.99f);
            world.Host.RunSeconds(0.6f);
            Assert.Equal(0f, effect.CurrentAlpha);
            Assert.False(pieces.activeSelf);
            obstacle.OnTrackReset();
        }

        // the obstacle's pattern switched off mid-fade: the pieces stay as they were, even once it is back on
        obstacle.OnCharacterCollide(null, hit);
        // Stops while the alpha is partway down. The pieces are detached by now, so switching the
        // obstacle off does not switch them off with it.
        world.Host.RunSeconds(0.3f);
        float alpha = effect.CurrentAlpha;
        go.SetActive(false);
        world.Host.RunSeconds(0.2f);
        go.SetActive(true);
        // Long enough for a whole fade, so an unchanged alpha shows that the fade did not resume.
        // Only the reset below clears the half-faded pieces.
        world.Host.RunSeconds(1f);
        Assert.Equal(alpha, effect.CurrentAlpha);
        Assert.True(pieces.activeSelf);
        obstacle.OnTrackReset();
        Assert.Equal(1f, effect.CurrentAlpha);
        Assert.False(pieces.activeSelf);
    }

    /// <summary>
    /// Turns written fields into a reader for OnTrackDeserialize. The stream has to be rewound, or
    /// the reader would start at its end and find nothing. The binary format carries no names or
    /// types, so callers must write the fields in the order and width the mover reads. The writer
    /// is not disposed, as that would close the stream.
    /// </summary>
    static BinaryReader Payload(Action<BinaryWriter> write)
    {
        var ms = new MemoryStream();
        write(new BinaryWriter(ms));
        ms.Position = 0;
        return new BinaryReader(ms);
    }

    [Fact]
    public void SlidingBlock_FromTheMiddle_WaitsThenHeadsRight_AndRestsAtTheEdge()
    {
        var go = Model("SlidingCrate");
        var slider = go.GetComponent<MoveLeftAndRightBlockHelper>();
        // The last two values are the speed, 3 units per second, and the rest, 1 second. The block
        // therefore still stands at 0.9 seconds, moves at 1.1, arrives at about 2.1 and is at rest
        // when checked at 2.3. The rest ends at about 3.1, so by 3.4 the target is the left edge.
        slider.OnTrackDeserialize(Payload(w => { w.Write(0.5f); w.Write(180f); w.Write(3f); w.Write(1f); }));
        var right = slider.rightMostTrans.position;
        var start = slider.moveRootTrans.position;
        Assert.Equal(right, slider.CurrentTargetPosition);

        world.Host.RunSeconds(0.9f);
        Assert.Equal(start, slider.moveRootTrans.position);
        Assert.Equal(MoveLeftAndRightBlockHelper.MoveState.Stop, slider.CurrentMoveState);
        world.Host.RunSeconds(0.2f);
        Assert.Equal(MoveLeftAndRightBlockHelper.MoveState.Move, slider.CurrentMoveState);
        world.Host.RunSeconds(1.2f); // 3.4 units at 3 per second
        Assert.Equal(MoveLeftAndRightBlockHelper.MoveState.Stop, slider.CurrentMoveState);
        Assert.True(Vector3.Distance(right, slider.moveRootTrans.position) < 0.1f);
        world.Host.RunSeconds(1.1f);
        Assert.Equal(slider.leftMostTrans.position, slider.CurrentTargetPosition);
    }

    [Fact]
    public void CornerShuttle_FromRightTopHorizontal_GoesBetweenRightTopAndLeftTop()
    {
        var go = Model("CornerShuttle");
        var shuttle = go.GetComponent<MoveAtCornorBlockHelper>();
        // The bytes give the direction and the starting corner, the floats the rest and the speed.
        // The first crossing ends at about 1.14 seconds and the next rest lasts until 1.64, so the
        // check at 1.4 finds the block standing exactly on the corner. It is back at about 2.28
        // and rests until 2.78, which covers the check at 2.6.
        shuttle.OnTrackDeserialize(Payload(w => { w.Write((byte)0); w.Write((byte)3); w.Write(0.5f); w.Write(10f); }));
        Assert.Equal(shuttle.rightTopCornorTrans.position, shuttle.MovePoint1);
        Assert.Equal(shuttle.leftTopCornorTrans.position, shuttle.MovePoint2);
        Assert.Equal(shuttle.MovePoint1, shuttle.moveRootTrans.position);
        world.Host.RunSeconds(1.4f); // rest 0.5, then 6.4 units at 10 per second
        Assert.Equal(shuttle.leftTopCornorTrans.position, shuttle.moveRootTrans.position);
        world.Host.RunSeconds(1.2f); // back, before the next rest is over
        Assert.Equal(shuttle.rightTopCornorTrans.position, shuttle.moveRootTrans.position);
    }

    /// <summary>
    /// Direction 0 keeps the height and swaps the side; direction 1 keeps the side and swaps the
    /// height.
    /// </summary>
    [Theory]
    [InlineData(0, MoveAtCornorBlockHelper.Cornor.LeftBottom, MoveAtCornorBlockHelper.Cornor.RightBottom)]
    [InlineData(0, MoveAtCornorBlockHelper.Cornor.LeftTop, MoveAtCornorBlockHelper.Cornor.RightTop)]
    [InlineData(1, MoveAtCornorBlockHelper.Cornor.LeftBottom, MoveAtCornorBlockHelper.Cornor.LeftTop)]
    [InlineData(1, MoveAtCornorBlockHelper.Cornor.RightTop, MoveAtCornorBlockHelper.Cornor.RightBottom)]
    public void CornersAreLinkedAlongTheMoveDirection(int direction, MoveAtCornorBlockHelper.Cornor from, MoveAtCornorBlockHelper.Cornor to)
    {
        Assert.Equal(to, MoveAtCornorBlockHelper.LinkedCorner(from, (MoveAtCornorBlockHelper.MoveDirection)direction));
    }

    [Fact]
    public void RotatingBars_StartAtTheirAngleAndTurnAtTheirSpeed()
    {
        var go = Model("RotatingBars");
        var bars = go.GetComponent<RotateBlockHelper>();
        // Speed in degrees per second, then the starting angle, then one flag per bar in the order
        // of blockObjects. Half a second at 90 adds 45 degrees to the starting 10.
        bars.OnTrackDeserialize(Payload(w => { w.Write(90f); w.Write(10f); w.Write(true); w.Write(false); w.Write(true); w.Write(false); }));
        Assert.Equal(new[] { true, false, true, false }, Array.ConvertAll(bars.blockObjects, b => b.activeSelf));
        world.Host.RunSeconds(0.5f);
        var expected = Mathf.Euler(0f, 0f, 10f + 45f);
        Assert.True(Mathf.Angle(expected, bars.rotateRootTrans.localRotation) < 1f);

        // The written record must be as long as the one read above, so a field added to the
        // writing side alone shows up here. Only the length is compared, not the values or their
        // order.
        var ms = new MemoryStream();
        bars.OnTrackSerialize(new BinaryWriter(ms));
        Assert.Equal(4 + 4 + 4, ms.Length); // two floats, one bool per bar
    }
}
