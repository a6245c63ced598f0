using TubeRacer.Shell;
using TubeRacer.Tests.Flow;
using TubeRacer.UI;

namespace TubeRacer.Tests.Looks;

[Collection("engine")]
public sealed class NearFadeTests
{
    [Theory]
    // centre's distance from the eye, object radius, fade distance, alpha kept
    [InlineData(5f, 0.5f, 4f, 1f)]        // farther than the fade distance
    [InlineData(4f, 0.5f, 4f, 1f)]
    [InlineData(2.8f, 0.5f, 4f, 0.5f)]    // halfway between 40% and all of it
    [InlineData(1.6f, 0.5f, 4f, 0f)]      // 40% of the distance: gone
    [InlineData(0.2f, 0.5f, 4f, 0f)]
    [InlineData(1f, 6f, 4f, 1f)]          // a track part round the camera never fades
    [InlineData(1f, 0.5f, 0f, 1f)]        // no fade asked for
    public void SmallThingsFadeNearTheLens(float distance, float radius, float fadeDistance, float alpha)
    {
        var eye = new Vector3(3f, -2f, 10f);
        var b = new Bounds(eye + Vector3.Normalize(new Vector3(1f, 2f, 3f)) * distance, Vector3.One * (radius * 2f / MathF.Sqrt(3f)));
        Assert.Equal(alpha, Camera.NearFadeAlpha(b, eye, fadeDistance), 3);
    }

    [Fact]
    public void DuringARace_TheFollowedRiderStaysWhole_WhileTheLensIsKeptClear()
    {
        using var w = new FlowWorld(level: 3);
        Assert.True(w.ReachWaitingForStart());
        w.DismissRatingRequest();
        w.TapControl(w.Form<MainForm>(FormType.MainForm).startGameButton);
        Assert.True(w.StepUntil(() => w.State == GameFlowState.Racing, 5 * 60));
        var camera = ((TubeRacer.Character.CameraLogicEntity)CommonUtility.GetCamera()).Camera;
        var player = w.Game.LocalPlayer;
        for (int k = 0; k < 20; k++)
        {
            w.BotUntil(() => false, 30);
            Assert.True(camera.nearFadeDistance > 0.5f, "the camera keeps nothing off its lens");
            var eye = camera.transform.position;
            foreach (var r in player.GetComponentsInChildren<MeshRenderer>(false))
                Assert.True(Camera.NearFadeAlpha(r.bounds, eye, camera.nearFadeDistance) > 0.999f, r.name + " of the player's own rider fades");
        }
    }
}
