namespace TubeRacer.Platform.Animation;

/// <summary>An animation controller asset: the parameters it reads. The poses themselves are worked out
/// in code by whoever reads the animator (the controller's name tells which set of poses to use).</summary>
public sealed class RuntimeAnimatorController
{
    public string name = "";
    public readonly List<AnimatorControllerParameter> parameters = new List<AnimatorControllerParameter>();

    public RuntimeAnimatorController Add(string parameterName, AnimatorControllerParameterType type)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName, type = type });
        return this;
    }

    public AnimatorControllerParameter Find(string parameterName)
    {
        for (int i = 0; i < parameters.Count; i++) if (parameters[i].name == parameterName) return parameters[i];
        return null;
    }

    public override string ToString() => name;
}
