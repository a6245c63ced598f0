namespace TubeRacer.UI;

/// <summary>A form that shows floating tips (the tip form implements it).</summary>
public interface IPopUpTipForm
{
    void ShowPopUpTip(string tip);
}
