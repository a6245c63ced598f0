using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The tip form and its floating tip item.</summary>
public static class SmallFormPrefabs
{
    /// <summary>0 the root the tips rise from.</summary>
    [Prefab("Assets/Game/UI/Form/TipForm.prefab")]
    static GameObject TipForm()
    {
        var canvas = UIFactory.CreateCanvas("TipForm", null);
        var root = canvas.gameObject;
        var form = root.AddComponent<TipForm>();
        form.popUpTipUpDistance = 220f;
        var finder = root.AddComponent<ChildObjectFinder>();
        var tips = UIFactory.Create("Tips", root.transform);
        tips.sizeDelta = new Vector2(1000, 10);
        tips.anchoredPosition = new Vector2(0, 120);
        finder.Add(tips, "tipRoot");
        return root;
    }

    /// <summary>0 the tip text.</summary>
    [Prefab("Assets/Game/Entity/UIItem/PopTipItem.prefab")]
    static GameObject PopTipItem()
    {
        var rt = UIFactory.Create("PopTipItem", null);
        rt.sizeDelta = new Vector2(1000, 130);
        rt.gameObject.AddComponent<PopTipItem>();
        var finder = rt.gameObject.AddComponent<ChildObjectFinder>();
        var text = FormKit.Label("Text", rt, new Vector2(1000, 130), "", 84, Color.white);
        text.raycastTarget = false;
        finder.Add(text, "tipText");
        return rt.gameObject;
    }
}
