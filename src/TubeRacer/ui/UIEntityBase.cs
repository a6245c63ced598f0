/*
 * Gives entity-based UI items their child finder, their RectTransform and a store of sprites that
 * are released whenever the item hides.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>Base of UI items shown through the entity manager (shop toggles, goods icons, pop-up tips).</summary>
public abstract class UIEntityBase : EntityLogic
{
    protected ChildObjectFinder childObjectFinder;
    OwnedSprites sprites;

    public RectTransform RectTransform { get; protected set; }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        // The store is created only if missing, since LoadSprite may already have made it.
        sprites ??= new OwnedSprites();
        if (RectTransform == null) RectTransform = transform as RectTransform;
        if (childObjectFinder == null) childObjectFinder = GetComponent<ChildObjectFinder>();
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        // Sprites last for one showing, so an item shown again has to load its own anew.
        sprites?.ReleaseAll();
        base.OnHide(isShutdown, userData);
    }

    /// <summary>
    /// The check handed to the store reports whether this item still exists and is available.
    /// </summary>
    public void LoadSprite(string spritePath, Action<Sprite> onLoadComplete)
    {
        (sprites ??= new OwnedSprites()).Load(spritePath, () => this && Available, onLoadComplete);
    }
}
