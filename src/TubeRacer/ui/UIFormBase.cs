using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>Base of every form of the game: its controls through the finder, sprites it owns, its canvas order.</summary>
public abstract class UIFormBase : UIFormLogic
{
    protected ChildObjectFinder childObjectFinder;
    OwnedSprites sprites;

    protected List<Sprite> loadedSpriteList => sprites?.loadedSpriteList;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        childObjectFinder = GetComponent<ChildObjectFinder>();
        sprites = new OwnedSprites();
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        sprites?.ReleaseAll();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Loads a sprite (path under the UI sprites folder) that this form owns until it closes.</summary>
    public void LoadSprite(string spritePath, Action<Sprite> onLoadComplete)
    {
        (sprites ??= new OwnedSprites()).Load(spritePath, () => this && Available, onLoadComplete);
    }
}
