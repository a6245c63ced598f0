namespace TubeRacer.Platform.UI;

// How the UI is drawn (the desktop renderer and the pointer hit-test share this one order):
// - Canvas.BuildDrawList(list) lays out root canvases and layout groups, then fills the list back to front.
// - Canvases that sort on their own (root canvases, and nested ones with overrideSorting) are ordered by
//   sortingOrder, ties by the order in which they were enabled. A nested canvas without overrideSorting
//   is drawn as part of its parent canvas.
// - Inside a canvas the tree is walked depth first in sibling order: a parent draws before its children,
//   an earlier sibling before a later one. Inactive objects and disabled graphics are skipped.
// - World space of a screen canvas is screen pixels, y up from the bottom of the window. Each graphic's
//   quad is rectTransform.GetWorldCorners (bottom-left, top-left, top-right, bottom-right; may be rotated);
//   Image.GetDrawCorners applies preserveAspect. Colour = Graphic.GetDrawColor() (tint and canvas-group
//   alpha included); Graphic.TryGetClipRect gives an axis-aligned pixel scissor from ClipToRect parents.
// - Image: sprite (texture + pixel rect + 9-slice border), type Simple/Sliced/Filled, fillMethod, fillOrigin,
//   fillAmount, fillClockwise; RawImage: renderTexture or texture with uvRect; Text: text, GetPixelFontSize(),
//   alignment, fontStyle, lineSpacing, optional Shadow/Outline effects on the same object.
//   material == null draws normally; a material with shader "Grey" draws the graphic in greyscale.
// - Any other Graphic (an invisible hit area) draws nothing.
// Hit-testing walks the same list front to back.

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }
