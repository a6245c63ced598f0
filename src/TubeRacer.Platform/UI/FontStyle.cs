/*
 * Names the text style that ITextMeasurer takes when it measures text for layout.
 */
namespace TubeRacer.Platform.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
