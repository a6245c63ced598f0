using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The mask form: 0 the black-mask object, 1 its image, 2 the block-mask object.</summary>
public static class MaskFormPrefab
{
    [Prefab("Assets/Game/UI/Form/MaskForm.prefab")]
    static GameObject Build()
    {
        var canvas = UIFactory.CreateCanvas("MaskForm", null);
        var root = canvas.gameObject;
        root.AddComponent<MaskForm>();
        var finder = root.AddComponent<ChildObjectFinder>();

        var black = UIFactory.CreateImage("BlackMask", root.transform, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        black.rectTransform.Stretch();
        // the fade also stops taps from reaching what fades out beneath it
        black.raycastTarget = true;

        var block = UIFactory.CreateStretched("BlockMask", root.transform);
        block.gameObject.AddComponent<EmptyButton>();
        block.gameObject.SetActive(false);

        finder.Add(black.gameObject, "blackMaskObject");
        finder.Add(black, "blackMaskImage");
        finder.Add(block.gameObject, "blockMaskObject");
        return root;
    }
}
