using TubeRacer.Character;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

/// <summary>The rider's animation controllers, one per vehicle kind plus the showroom's victory set.
/// They declare the parameters <see cref="CharacterAnimation"/> writes; <see cref="RiderPose"/> reads
/// the controller's name to seat the rider.</summary>
public static class AnimatorControllers
{
    const string Folder = "Assets/Game/Animator/CharacterAnimator/";

    [AssetBuilder(Folder + CharacterCustomize.BikeAnimatorName + ".controller")]
    [AssetBuilder(Folder + CharacterCustomize.KartingAnimatorName + ".controller")]
    [AssetBuilder(Folder + CharacterCustomize.CarAnimatorName + ".controller")]
    [AssetBuilder(Folder + CharacterCustomize.WinAnimatorName + ".controller")]
    static RuntimeAnimatorController Build(string assetPath)
    {
        var c = new RuntimeAnimatorController { name = AssetNames.NameOf(assetPath) };
        c.Add(CharacterAnimation.ForwardInclineParam, AnimatorControllerParameterType.Float)
            .Add(CharacterAnimation.SideInclineParam, AnimatorControllerParameterType.Float)
            .Add(CharacterAnimation.InAirParam, AnimatorControllerParameterType.Bool)
            .Add(CharacterAnimation.VictoryParam, AnimatorControllerParameterType.Bool)
            .Add(CharacterAnimation.RandomVictoryIndexParam, AnimatorControllerParameterType.Int)
            .Add(CharacterAnimation.LoseParam, AnimatorControllerParameterType.Bool);
        return c;
    }
}
