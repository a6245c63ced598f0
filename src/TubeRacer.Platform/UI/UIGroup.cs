namespace TubeRacer.Platform.UI;

/// <summary>A named layer of forms; forms of a deeper group draw above, and inside a group the last opened is on top.</summary>
public sealed class UIGroup
{
    public readonly string Name;
    public int Depth { get; internal set; }
    public readonly Transform Root;
    internal readonly List<UIForm> forms = new List<UIForm>();

    internal UIGroup(string name, int depth, Transform root) { Name = name; Depth = depth; Root = root; }

    public int UIFormCount => forms.Count;
    public IReadOnlyList<UIForm> Forms => forms;
    public UIForm CurrentUIForm => forms.Count > 0 ? forms[forms.Count - 1] : null;
}
