/*
 * Checks rectangle layout against numbers worked out by hand: anchors, pivots, offsets, canvas
 * scaling, the grid and point conversion, and what copying or adding a RectTransform preserves.
 * Most tests build a small tree with UIFactory, change it, and compare world rectangles through
 * AssertRect, often under the 1000 × 500 parent from Parent. The constructor resets the world and
 * sets a 540 × 960 screen, at which a canvas has scale 0.5. Tests with a canvas or a grid call
 * Canvas.ForceUpdateCanvases before they read results, because no frame runs to do it for them.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.Tests.UI;

[Collection("engine")]
public class LayoutTests
{
    public LayoutTests() { Engine.ResetWorld(); Screen.width = 540; Screen.height = 960; }

    /// <summary>
    /// Compares each component to two decimals, since the rectangles come out of float arithmetic
    /// and need not match exactly.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    // Parent: 1000 × 500 centred on the origin, so its rect runs from (−500, −250) to (500, 250).
    public static IEnumerable<object[]> Cases => new[]
    {
        //            anchorMin  anchorMax  pivot       sizeDelta    anchoredPos   expected world rect (x, y, w, h)
        new object[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, -50f, -25f, 100f, 50f },
        new object[] { 0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, -490f, -230f, 100f, 50f },
        new object[] { 0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, -490f, -230f, 980f, 460f },
        new object[] { 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 100f, 0f, -10f, -500f, 140f, 1000f, 100f },
        new object[] { 1f, 0f, 1f, 0f, 1f, 0f, 200f, 100f, -5f, 5f, 295f, -245f, 200f, 100f },
        new object[] { 0.25f, 0f, 0.75f, 1f, 0f, 0.5f, 10f, 0f, 30f, 0f, -220f, -250f, 510f, 500f },
    };

    /// <summary>
    /// Without a parent of its own and with the default central pivot, this rectangle lies evenly
    /// around the origin, which the expected numbers rely on.
    /// </summary>
    static RectTransform Parent()
    {
        var p = UIFactory.Create("parent", null);
        p.sizeDelta = new Vector2(1000, 500);
        return p;
    }

    /// <summary>
    /// The last row worked out: the anchors span x from −250 to 250, so the width is 500 + 10 =
    /// 510. With pivot x 0 the reference point is the left anchor, −250, and the position adds 30,
    /// giving −220. Vertically the anchors span the full 500, and the size adds 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndPivot_GiveTheHandComputedRect(float amx, float amy, float aMx, float aMy, float px, float py,
        float sx, float sy, float ax, float ay, float ex, float ey, float ew, float eh)
    {
        var c = UIFactory.Create("child", Parent());
        c.Set(new Vector2(amx, amy), new Vector2(aMx, aMy), new Vector2(px, py), new Vector2(sx, sy), new Vector2(ax, ay));
        AssertRect(new Rect(ex, ey, ew, eh), c.GetWorldRect());
        Assert.Equal(new Vector2(ax, ay), c.anchoredPosition);
    }

    /// <summary>
    /// With the parent at 2000 × 1000 the stretched child is 2000 − 20 by 1000 − 40, so its top
    /// right corner is at (990, 480). The corner child hangs 10 units inside that point: 980 − 50 =
    /// 930 and 470 − 50 = 420. Sizes and positions are stored relative to the anchors, so a change
    /// two levels up still reaches it.
    /// </summary>
    [Fact]
    public void ParentResize_KeepsAnchoredPositionAndStretches()
    {
        var p = Parent();
        var stretch = UIFactory.Create("stretch", p);
        stretch.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20, -40), Vector2.Zero);
        var corner = UIFactory.Create("corner", stretch);
        corner.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(50, 50), new Vector2(-10, -10));
        p.sizeDelta = new Vector2(2000, 1000);
        AssertRect(new Rect(-990, -480, 1980, 960), stretch.GetWorldRect());
        AssertRect(new Rect(930, 420, 50, 50), corner.GetWorldRect());
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
    }

    [Fact]
    public void PivotAndAnchorChanges_KeepAnchoredPosition()
    {
        var c = UIFactory.Create("c", Parent());
        c.anchoredPosition = new Vector2(10, 10);
        // Moving the pivot shifts the rectangle and not the stored position: the lower left corner
        // now lies at (10, 10), where the centre was before.
        c.pivot = new Vector2(0, 0);
        AssertRect(new Rect(10, 10, 100, 100), c.GetWorldRect());
        // The anchor moves to the parent's top left corner, (−500, 250), and the unchanged
        // position (10, 10) is added to it.
        c.anchorMin = c.anchorMax = new Vector2(0, 1);
        AssertRect(new Rect(-490, 260, 100, 100), c.GetWorldRect());
        Assert.Equal(new Vector2(10, 10), c.anchoredPosition);
    }

    [Fact]
    public void OffsetsMoveTheCornersOfAStretchedRect()
    {
        var c = UIFactory.Create("c", Parent());
        // After stretching, the corners match the parent's. offsetMin then moves the lower left
        // corner to (−490, −230) and offsetMax the upper right to (470, 210), which leaves 960 ×
        // 440.
        c.Stretch();
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(-490, -230, 960, 440), c.GetWorldRect());
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, so the reference area fits whole
    /// and the canvas grows along the other axis. For 1000 × 960 that is min(0.926, 0.5) = 0.5, and
    /// the canvas becomes 2000 units wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1000, 960, 0.5f, 2000f, 1920f)]
    [InlineData(1080, 1000, 0.5208333f, 2073.6f, 1920f)]
    public void RootCanvas_FitsTheReferenceResolutionInTheWindow(int w, int h, float scale, float cw, float ch)
    {
        Screen.width = w; Screen.height = h;
        var canvas = UIFactory.CreateCanvas("canvas", null);
        var full = UIFactory.CreateStretched("full", canvas.transform);
        var reference = UIFactory.Create("reference", canvas.transform);
        reference.sizeDelta = new Vector2(1080, 1920);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(cw, canvas.rectTransform.rect.width, 1);
        Assert.Equal(ch, canvas.rectTransform.rect.height, 1);
        AssertRect(new Rect(0, 0, w, h), full.GetWorldRect());
        // The reference area stays centred in the window. At 1000 × 960 it covers 540 × 960
        // pixels, with (1000 − 540) / 2 = 230 left free on each side.
        AssertRect(new Rect((w - 1080 * scale) / 2, (h - 1920 * scale) / 2, 1080 * scale, 1920 * scale), reference.GetWorldRect());
    }

    [Fact]
    public void ScreenPoint_ConvertsToLocalPointsOfRotatedAndScaledRects()
    {
        var canvas = UIFactory.CreateCanvas("canvas", null);
        var r = UIFactory.Create("r", canvas.transform);
        r.anchoredPosition = new Vector2(100, 0);
        Canvas.ForceUpdateCanvases();
        // canvas scale 0.5: the rect's pivot is at screen (270 + 50, 480)
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(330, 490), null, out var p));
        Assert.Equal(20f, p.X, 3);
        Assert.Equal(20f, p.Y, 3);
        r.localEulerAngles = new Vector3(0, 0, 90);
        // This point is 20 pixels, or 40 units, straight above the pivot. The rectangle is turned
        // by 90°, so its local x axis points up and the result is (40, 0).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(320, 500), null, out p));
        Assert.Equal(40f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        // The rectangle reaches 50 units from its pivot, so 40 is inside. The second point is 80
        // pixels, or 160 units, away and outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(320, 500)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(400, 480)));
    }

    [Fact]
    public void Grid_PlacesFourColumnsFromTheTopAndFitsItsHeight()
    {
        var p = Parent();
        var content = UIFactory.Create("content", p);
        // Anchored along the parent's top edge with a height of 0: the width of 1000 comes from
        // the anchors, and the height is left to FitToContent.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), Vector2.Zero);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 100);
        grid.spacing = new Vector2(20, 10);
        grid.padding = new RectOffset(10, 10, 5, 5);
        content.gameObject.AddComponent<FitToContent>();
        var cells = new List<RectTransform>();
        for (int i = 0; i < 6; i++) cells.Add(UIFactory.Create("cell" + i, content));
        UIFactory.Create("hidden", content).gameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        // two rows: 5 + 100 + 10 + 100 + 5
        Assert.Equal(220f, content.rect.height, 2);
        // Four cells with their gaps need 860 of the 980 units inside the padding, and a fifth
        // would not fit. Cell 3 starts at −490 + 3 × 220 = 170. Cell 5 is the second in the second
        // row: x = −490 + 220 and y = 145 − 110.
        AssertRect(new Rect(-490, 145, 200, 100), cells[0].GetWorldRect());
        AssertRect(new Rect(170, 145, 200, 100), cells[3].GetWorldRect());
        AssertRect(new Rect(-270, 35, 200, 100), cells[5].GetWorldRect());
    }

    [Fact]
    public void Instantiate_KeepsRectLayoutUnderTheNewParent()
    {
        RectTransform template;
        using (Engine.BuildTemplates())
        {
            template = UIFactory.Create("item", null);
            template.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(40, 30), new Vector2(-5, -5));
            UIFactory.CreateStretched("fill", template);
        }
        var copy = Object.Instantiate(template.gameObject, Parent()).transform as RectTransform;
        Assert.NotNull(copy);
        // The template had no parent; its anchors take effect under the new one. The top right
        // corner (500, 250) less 5 is (495, 245), and taking off the size gives (455, 215). The
        // stretched child has to cover the same area.
        AssertRect(new Rect(455, 215, 40, 30), copy.GetWorldRect());
        AssertRect(new Rect(455, 215, 40, 30), ((RectTransform)copy.GetChild(0)).GetWorldRect());
    }

    [Fact]
    public void AddingARectTransform_KeepsParentChildrenAndPose()
    {
        var parent = new GameObject("p");
        var go = new GameObject("x");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject("c");
        child.transform.SetParent(go.transform, false);
        // The new component takes the place of the plain transform. The parent's child slot and
        // the child's parent link must both lead to the new object, or the hierarchy would still
        // point at the old one.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(parent.transform, rt.parent);
        Assert.Same(rt, parent.transform.GetChild(0));
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), rt.localPosition);
    }
}
