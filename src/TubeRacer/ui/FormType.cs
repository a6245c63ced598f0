/*
 * Gives each form a distinct number by stepping one counter through the field initialisers. C#
 * runs these in the order they are written, so SlideForm gets 1, MainForm 2 and PauseForm 18, and
 * inserting or moving a field renumbers the ones after it.
 */
namespace TubeRacer.UI;

/// <summary>One number per form, handed out in order from 1.</summary>
public static class FormType
{
    /// <summary>
    /// Must stay above the form fields: declared below them, it would still be 0 when they read it.
    /// </summary>
    static int counter = 1;

    public static readonly int SlideForm = counter++;
    public static readonly int MainForm = counter++;
    public static readonly int MatchForm = counter++;
    public static readonly int MaskForm = counter++;
    public static readonly int GuideForm = counter++;
    public static readonly int SettingForm = counter++;
    public static readonly int LoadingForm = counter++;
    public static readonly int CoinGetForm = counter++;
    public static readonly int ShopForm = counter++;
    public static readonly int FirstLevelCompleteForm = counter++;
    public static readonly int TipForm = counter++;
    public static readonly int EvaluationAppForm = counter++;
    public static readonly int VictoryForm = counter++;
    public static readonly int RetryForm = counter++;
    public static readonly int UnlockProgressForm = counter++;
    public static readonly int CoinPurchaseForm = counter++;
    public static readonly int SkinPopUpForm = counter++;
    /// <summary>The pause form had no number in the catalogue; Esc opens it.</summary>
    public static readonly int PauseForm = counter++;
}
