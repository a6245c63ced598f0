namespace TubeRacer.Platform.Framework;

/// <summary>A set of sprites loaded together, found by name.</summary>
public sealed class SpriteAtlas
{
    public string name = "";
    public readonly List<Sprite> sprites = new List<Sprite>();
    public int spriteCount => sprites.Count;
    public Sprite GetSprite(string spriteName)
    {
        for (int i = 0; i < sprites.Count; i++) if (sprites[i].name == spriteName) return sprites[i];
        return null;
    }
}
