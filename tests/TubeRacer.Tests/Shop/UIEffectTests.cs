/*
 * Tests two small UI effects on an engine host with no game booted. Sheen builds an image with a
 * FlowLightEffect, and most sheen checks call its Step by hand, so the time passed is exact; the
 * shared-run check and the spinner go through the host's own steps. The test framework makes a new
 * instance for each test, so each gets its own host, disposed afterwards.
 */
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Tests.Shop;

// The light sheen and the spinner on a bare engine world.
[Collection("engine")]
public sealed class UIEffectTests : IDisposable
{
    readonly GameHost host = new GameHost(new GameHostOptions());

    public void Dispose() => host.Dispose();

    static FlowLightEffect Sheen(float start, float end, Material material)
    {
        var rt = UIFactory.Create("Sheen", null);
        var image = rt.gameObject.AddComponent<Image>();
        image.material = material;
        // Inactive while the fields are filled in, so the effect is first enabled with its graphic
        // and offsets already set.
        rt.gameObject.SetActive(false);
        var fx = rt.gameObject.AddComponent<FlowLightEffect>();
        fx.flowLightGraphic = image;
        fx.flowStartOffset = start;
        fx.flowEndOffset = end;
        fx.flowTime = 0.5f;
        fx.flowInterval = 0.5f;
        rt.gameObject.SetActive(true);
        return fx;
    }

    static float Offset(Material m) => m.GetTextureOffset(FlowLightEffect.LightTextureId).X;

    [Fact]
    public void ASheenFromHighToLow_SweepsRestsAndSweepsAgain()
    {
        var m = new Material("Unlit");
        var fx = Sheen(1f, -1f, m);
        // two offset units at one unit per half second: a second of sweep (one step more for rounding)
        int steps = 0;
        // The cap of 20 steps keeps a sheen that never rests from looping forever.
        while (fx.IntervalTimer <= 0f && steps < 20) { fx.Step(0.1f); steps++; }
        Assert.InRange(steps, 10, 11);
        // During the rest the effect's own offset is already back at the start, while the material
        // still shows the end.
        Assert.Equal(1f, fx.CurrentOffsetX, 4);
        Assert.Equal(0.5f, fx.IntervalTimer, 4);
        Assert.Equal(-1f, Offset(m), 4);
        // Five steps of 0.1 use up the half-second rest.
        for (int i = 0; i < 5; i++) fx.Step(0.1f);
        Assert.Equal(1f, fx.CurrentOffsetX, 4);
        fx.Step(0.1f);
        fx.Step(0.1f);
        Assert.True(fx.CurrentOffsetX < 1f && fx.CurrentOffsetX > -1f);
    }

    [Fact]
    public void ASheenFromLowToHigh_StopsAtItsEndAfterOneSweep()
    {
        var m = new Material("Unlit");
        var fx = Sheen(-1f, 1f, m);
        // Three seconds, well past the one-second sweep, so a restart would show.
        for (int i = 0; i < 30; i++) fx.Step(0.1f);
        Assert.Equal(1f, fx.CurrentOffsetX, 4);
        Assert.Equal(0f, fx.IntervalTimer);
        Assert.Equal(1f, Offset(m), 4);
    }

    [Fact]
    public void OnlyTheFirstEnabledSheenRuns_AndOneWithoutAMaterialStands()
    {
        var first = Sheen(1f, -1f, null);
        var m = new Material("Unlit");
        var second = Sheen(1f, -1f, m);
        // The first sheen has no material and does not move, yet it still holds the second back
        // until it is disabled.
        host.Step(10);
        Assert.Equal(1f, first.CurrentOffsetX);
        Assert.Equal(1f, second.CurrentOffsetX);
        first.enabled = false;
        host.Step(10);
        Assert.True(second.CurrentOffsetX < 1f);
    }

    [Fact]
    public void TheSpinner_TurnsAboutZAtItsSpeed()
    {
        var rt = UIFactory.Create("Spinner", null);
        var spin = rt.gameObject.AddComponent<RecttransformRotate>();
        spin.rotateSpeed = 90f;
        host.RunSeconds(0.5f);
        // 90 degrees a second for half a second. The angle has no sign, and the axis check takes
        // the absolute value, so either direction passes.
        Assert.Equal(45f, Mathf.Angle(Quaternion.Identity, rt.localRotation), 1);
        var axis = Vector3.Normalize(new Vector3(rt.localRotation.X, rt.localRotation.Y, rt.localRotation.Z));
        Assert.Equal(1f, MathF.Abs(axis.Z), 3);
    }
}
