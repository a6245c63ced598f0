using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>One open request, from the reference pool: the caller's parameter and completion.</summary>
public sealed class OpenUIData : IReference, IOpenFormRequest
{
    public object openUserData;
    public int formType = -1;
    public Action<UIFormLogic> onComplete;
    public Action onFailure;

    object IOpenFormRequest.OpenUserData => openUserData;

    public void Clear()
    {
        formType = -1;
        openUserData = null;
        onComplete = null;
        onFailure = null;
    }
}
