using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>The logic of UI item entities: caches its own rectangle transform when initialised.</summary>
public class CommonUiEntityLogic : EntityLogic
{
    public TubeRacer.Platform.UI.RectTransform RectTransform { get; private set; }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        RectTransform = transform as TubeRacer.Platform.UI.RectTransform;
    }
}
