namespace TubeRacer.Platform.Animation;

/// <summary>Holds the parameter values of the current controller. Values set before a controller is
/// given are kept; a new controller resets only the parameters it declares to their defaults.
/// A trigger stays set until it is consumed or reset.</summary>
public sealed class Animator : Behaviour
{
    RuntimeAnimatorController controller;
    Dictionary<string, float> floats = new Dictionary<string, float>();
    Dictionary<string, int> ints = new Dictionary<string, int>();
    Dictionary<string, bool> bools = new Dictionary<string, bool>();
    HashSet<string> triggers = new HashSet<string>();

    public float speed = 1f;

    public RuntimeAnimatorController runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            if (value == null) return;
            foreach (var p in value.parameters)
            {
                switch (p.type)
                {
                    case AnimatorControllerParameterType.Float: floats[p.name] = p.defaultFloat; break;
                    case AnimatorControllerParameterType.Int: ints[p.name] = p.defaultInt; break;
                    case AnimatorControllerParameterType.Bool: bools[p.name] = p.defaultBool; break;
                    default: triggers.Remove(p.name); break;
                }
            }
        }
    }

    public bool hasController => controller != null;

    public void SetFloat(string name, float value) { if (name != null) floats[name] = value; }
    public float GetFloat(string name) => name != null && floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) { if (name != null) ints[name] = value; }
    public int GetInteger(string name) => name != null && ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) { if (name != null) bools[name] = value; }
    public bool GetBool(string name) => name != null && bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) { if (name != null) triggers.Add(name); }
    public void ResetTrigger(string name) { if (name != null) triggers.Remove(name); }
    public bool IsTriggerSet(string name) => name != null && triggers.Contains(name);

    /// <summary>True once per SetTrigger: the reader that acts on a trigger takes it.</summary>
    public bool ConsumeTrigger(string name) => name != null && triggers.Remove(name);

    protected internal override void OnCloned()
    {
        floats = Copy(floats);
        ints = Copy(ints);
        bools = Copy(bools);
        triggers = new HashSet<string>(triggers);
        triggers.EnsureCapacity(4);
    }

    // a copy's parameters are set again and again during a race: room for them is made with the copy
    static Dictionary<string, T> Copy<T>(Dictionary<string, T> source)
    {
        var copy = new Dictionary<string, T>(Math.Max(8, source.Count));
        foreach (var kv in source) copy[kv.Key] = kv.Value;
        return copy;
    }
}
