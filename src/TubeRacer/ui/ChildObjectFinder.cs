using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>References to a form's or item's controls, reached by index.</summary>
public sealed class ChildObjectFinder : Behaviour
{
    [Serializable]
    public sealed class ChildInfo
    {
        public Object target;
        /// <summary>Only a label for people reading the prefab.</summary>
        public string fieldName;

        public ChildInfo() { }
        public ChildInfo(Object target, string fieldName) { this.target = target; this.fieldName = fieldName; }

        public bool IsMatch(Object o) => ReferenceEquals(target, o);
    }

    public List<ChildInfo> childInfoList = new List<ChildInfo>();

    /// <summary>Entry 'index' as a T, or null when it is something else. An index outside the list throws
    /// (a wrong index is a fault of the code, not of the data).</summary>
    public T GetObject<T>(int index) where T : class
    {
        var t = childInfoList[index].target;
        return t is T v && !(t is null) && !t.IsDestroyed ? v : null;
    }

    public int Add(Object target, string fieldName)
    {
        childInfoList.Add(new ChildInfo(target, fieldName));
        return childInfoList.Count - 1;
    }

}

/// <summary>Loads sprites for an owner and gives them back when the owner closes or hides. A sprite that
/// arrives after its owner went away is given back at once and its callback does not run.</summary>
internal sealed class OwnedSprites
{
    public readonly List<Sprite> loadedSpriteList = new List<Sprite>();

    public void Load(string spritePath, Func<bool> ownerAvailable, Action<Sprite> onLoadComplete)
    {
        ResourceUtility.LoadSprite(spritePath, sprite =>
        {
            if (!ownerAvailable())
            {
                ResourceUtility.UnLoadAsset(sprite);
                return;
            }
            if (sprite != null) loadedSpriteList.Add(sprite);
            onLoadComplete?.Invoke(sprite);
        });
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < loadedSpriteList.Count; i++) ResourceUtility.UnLoadAsset(loadedSpriteList[i]);
        loadedSpriteList.Clear();
    }
}
