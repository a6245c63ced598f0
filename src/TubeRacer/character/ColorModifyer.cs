/*
 * Remembers the rider's tint and writes it to whichever skin is loaded, through a material
 * property block. SetColor and the model-loaded event may come in either order: the colour is
 * stored first and applied once a tintable skin is there. Hiding the rider puts the default colour
 * back on the skin and forgets it.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>Tints the rider's suit ("_TintColor" on the skin's body renderer) where the skin allows it.</summary>
public class ColorModifyer : EntityComponent<CharacterLogicEntity>
{
    public const string TintColorProperty = "_TintColor";

    public Color defaultColor = Color.white;

    internal MeshRenderer currentSkinnedMeshRenderer;
    internal Color currentTintColor = Color.white;
    /// <summary>
    /// A scratch block reused for each write; it holds nothing that must last between calls.
    /// </summary>
    MaterialPropertyBlock block;
    bool tintable;
    EventHandler<EntityComponentEventArgs> modelLoadedHandler;

    public Color CurrentTintColor => currentTintColor;

    protected internal override void OnEntityInit(object userData)
    {
        block = new MaterialPropertyBlock();
        modelLoadedHandler = OnCharacterModelLoaded;
        currentTintColor = defaultColor;
    }

    protected internal override void OnEntityShow(object userData) =>
        SubscribeComponentEvent(EntityComponentEventId.OnCharacterModelLoaded, modelLoadedHandler);

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        UnSubscribeComponentEvent(EntityComponentEventId.OnCharacterModelLoaded, modelLoadedHandler);
        // Must come before the reference is cleared, because Apply does nothing without a
        // renderer.
        Apply(currentSkinnedMeshRenderer, defaultColor);
        currentSkinnedMeshRenderer = null;
        currentTintColor = defaultColor;
    }

    void OnCharacterModelLoaded(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnCharacterModelLoadedArgs a || a.loadedSkinEntity == null) return;
        // the skin that goes back to the pool loses this rider's tint
        if (currentSkinnedMeshRenderer != null && currentSkinnedMeshRenderer != a.loadedSkinEntity.SkinnedMeshRenderer) Apply(currentSkinnedMeshRenderer, defaultColor);
        currentSkinnedMeshRenderer = a.loadedSkinEntity.SkinnedMeshRenderer;
        tintable = a.loadedSkinEntity.IsSuppportTintChange;
        if (tintable) Apply(currentSkinnedMeshRenderer, currentTintColor);
        else if (currentSkinnedMeshRenderer != null && !currentSkinnedMeshRenderer.HasPropertyBlock)
        {
            // the hide resets the tint: the renderer's (empty) block is made now, not when a rider is knocked out
            currentSkinnedMeshRenderer.GetPropertyBlock(block);
            currentSkinnedMeshRenderer.SetPropertyBlock(block);
        }
    }

    public void SetColor(Color color)
    {
        // Stored even when the current skin takes no tint, so a tintable skin loaded later still
        // gets it.
        currentTintColor = color;
        if (tintable) Apply(currentSkinnedMeshRenderer, color);
    }

    void Apply(MeshRenderer r, Color color)
    {
        if (r == null || block == null) return;
        // Reads the renderer's current block first, so that writing it back changes the tint and
        // keeps its other properties.
        r.GetPropertyBlock(block);
        block.SetColor(TintColorProperty, color);
        r.SetPropertyBlock(block);
    }
}
