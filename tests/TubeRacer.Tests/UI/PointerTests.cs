/*
 * Checks clicks, hit testing, scrolling, tap and drag sharing, and text input by playing pointer
 * positions into the running event system. Frame is the base of it all: it feeds one pointer state
 * and steps the engine once, and Click and Drag are sequences of such frames. Positions are in
 * screen pixels with y pointing up, while layout sizes are in canvas units; at 540 × 960 two units
 * make one pixel. BuildScroller supplies the list that the scrolling tests share. State carries
 * over from frame to frame, so the order of calls within a test matters.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.Tests.UI;

// Drives the real event system with injected pointer input, one frame per call.
[Collection("engine")]
public class PointerTests
{
    const float Dt = 1f / 60f;

    public PointerTests()
    {
        Engine.ResetWorld();
        Screen.width = 540; Screen.height = 960;
        // The pointer needs an event system in the scene, and the reset above has removed the
        // previous one, so each test gets its own.
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// The input is fed before the step, so the frame being run already sees it.
    /// </summary>
    static void Frame(float x, float y, bool pressed)
    {
        Input.FeedPointer(new Vector2(x, y), pressed);
        Engine.Step(Dt);
    }

    /// <summary>
    /// Press and release take one frame each at the same point, so no movement can turn the click
    /// into a drag.
    /// </summary>
    static void Click(float x, float y) { Frame(x, y, true); Frame(x, y, false); }

    /// <summary>
    /// Runs frames + 2 frames: the press at y0, the moves in equal steps up to y1, and the release
    /// at y1. Drag(200, 600, 450, 15) moves 10 pixels per frame.
    /// </summary>
    static void Drag(float x, float y0, float y1, int frames)
    {
        Frame(x, y0, true);
        for (int i = 1; i <= frames; i++) Frame(x, y0 + (y1 - y0) * i / frames, true);
        Frame(x, y1, false);
    }

    sealed class Scroller
    {
        public ScrollRect scroll;
        public RectTransform content;
        public readonly List<int> clicked = new List<int>();
    }

    // 20 items, 4 columns of 200 × 200 cells: 5 rows = 1000 units of content in a 600-unit window.
    static Scroller BuildScroller(Transform canvas)
    {
        var s = new Scroller();
        var view = UIFactory.CreateImage("view", canvas, new Vector2(880, 600), new Color(0, 0, 0, 0.3f));
        view.gameObject.AddComponent<ClipToRect>();
        s.scroll = view.gameObject.AddComponent<ScrollRect>();
        s.content = UIFactory.Create("content", view.transform);
        // The content takes its width from the view and hangs from the top edge with a pivot
        // there, so scrolling down the list makes its anchored y grow from 0.
        s.content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var grid = s.content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 200);
        grid.spacing = new Vector2(20, 0);
        s.content.gameObject.AddComponent<FitToContent>();
        s.scroll.content = s.content;
        for (int i = 0; i < 20; i++)
        {
            // A for loop has a single counter that its lambdas would share. Without this copy each
            // button would report 20.
            int id = i;
            var b = UIFactory.CreateButton("item" + i, s.content, Vector2.Zero, Color.white, "#" + i);
            b.onClick.AddListener(() => s.clicked.Add(id));
        }
        return s;
    }

    [Fact]
    public void Click_OnAButtonRunsOnClickOnce_AndNotWhenNotInteractable()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        var b = UIFactory.CreateButton("b", canvas.transform, new Vector2(400, 200), Color.white, "Go");
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // One frame with the pointer up and away from the button comes before the first press.
        Frame(0, 0, false);
        Click(270, 480);
        Assert.Equal(1, clicks);
        // The button is 400 units or 200 pixels wide and reaches from x = 170 to 370, so 380 just
        // misses it.
        Click(270 + 110, 480);
        Assert.Equal(1, clicks);
        b.interactable = false;
        Click(270, 480);
        Assert.Equal(1, clicks);
        // Switching the button off has to show on its graphic as well as stop the click.
        Assert.Equal(b.disabledColor, ((Image)b.targetGraphic).tintColor);
        b.interactable = true;
        // pressing on the button and releasing elsewhere is no click
        Frame(270, 480, true);
        Frame(10, 10, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HitTest_HonoursSortingOrderSiblingOrderGroupsAndRaycastTarget()
    {
        var low = UIFactory.CreateCanvas("low", null, 100);
        var high = UIFactory.CreateCanvas("high", null, 400);
        var back = UIFactory.CreateButton("back", low.transform, new Vector2(400, 400), Color.white);
        var front = UIFactory.CreateButton("front", high.transform, new Vector2(400, 400), Color.white);
        var results = new List<RaycastResult>();
        var es = EventSystem.current;
        es.RaycastAll(new Vector2(270, 480), results);
        // Results come topmost first, and the canvas with order 400 precedes the one with order
        // 100.
        Assert.Equal(new[] { "front", "back" }, results.ConvertAll(r => r.gameObject.name));

        // a later sibling draws on top of an earlier one
        var later = UIFactory.CreateImage("later", back.transform.parent, new Vector2(50, 50), Color.white);
        // Order 0 puts this canvas below the other one at 100, so both objects of the lower canvas
        // now come before "front".
        high.sortingOrder = 0;
        es.RaycastAll(new Vector2(270, 480), results);
        Assert.Equal(new[] { "later", "back", "front" }, results.ConvertAll(r => r.gameObject.name));

        later.raycastTarget = false;
        var group = back.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        es.RaycastAll(new Vector2(270, 480), results);
        // "later" is left out by its own flag and "back" by its group, so only the object on the
        // other canvas remains.
        Assert.Equal(new[] { "front" }, results.ConvertAll(r => r.gameObject.name));

        // a non-interactable group still blocks, but its buttons do not click
        group.blocksRaycasts = true;
        group.interactable = false;
        high.gameObject.SetActive(false);
        int clicks = 0;
        back.onClick.AddListener(() => clicks++);
        Frame(0, 0, false);
        Click(270, 480);
        Assert.Equal(0, clicks);
        group.interactable = true;
        Click(270, 480);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollView_DragMovesContentWithoutClickingAndGlidesThenStops()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        var s = BuildScroller(canvas.transform);
        Frame(0, 0, false);
        Assert.Equal(1000f, s.content.rect.height, 2);
        // 1 means the top of the content and not its bottom.
        Assert.Equal(1f, s.scroll.verticalNormalizedPosition, 3);

        // a tap on the first item clicks it (canvas scale 0.5: view top at 480 + 150 px)
        Click(270 - 210 + 50, 630 - 50);
        Assert.Equal(new[] { 0 }, s.clicked);

        // press on item 4 and drag up by 100 px over 10 frames; the content follows from the point where
        // the drag began (10 px threshold), so it moves 90 px = 180 canvas units
        Frame(200, 500, true);
        for (int i = 1; i <= 10; i++) Frame(200, 500 + 10 * i, true);
        Assert.Equal(180f, s.content.anchoredPosition.Y, 2);
        Assert.True(s.scroll.velocity.Y > 0f);
        // The press began on an item and the release may also be over one, but the drag has
        // cancelled the click, so the list of clicked items stays as it was.
        Frame(200, 600, false);
        Assert.Equal(new[] { 0 }, s.clicked);
        float afterDrag = s.content.anchoredPosition.Y;

        for (int i = 0; i < 10; i++) Frame(200, 600, false);
        Assert.True(s.content.anchoredPosition.Y > afterDrag, "inertia carries the content on");
        for (int i = 0; i < 600; i++) Frame(200, 600, false);
        // 600 frames are 10 seconds. The velocity must reach exactly 0 and not just become small,
        // so the content really comes to rest.
        Assert.Equal(0f, s.scroll.velocity.Y);
        // The content can go no further than 1000 − 600 = 400 units, and the glide must not carry
        // it back below the place where it was let go.
        Assert.InRange(s.content.anchoredPosition.Y, afterDrag, 400f + 0.01f);
    }

    [Fact]
    public void ScrollView_OverscrollSpringsBackToTheEdge()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        var s = BuildScroller(canvas.transform);
        Frame(0, 0, false);
        // pull down past the top by 150 px (300 units); the rubber band lets it go less far
        Drag(200, 600, 450, 15);
        float pulled = s.content.anchoredPosition.Y;
        // The y is negative because the content is pulled below its top position. Without damping
        // the pull would come to about −300, so the range asks for some movement, but less than
        // that.
        Assert.InRange(pulled, -299f, -1f);
        // 120 frames give the spring 2 seconds to bring the content back to its edge at 0.
        for (int i = 0; i < 120; i++) Frame(200, 450, false);
        Assert.Equal(0f, s.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void PropagatingItems_TakeTapsWhileDragsScrollTheList()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        var s = BuildScroller(canvas.transform);
        var taps = new List<string>();
        // swap the buttons for propagating triggers with a click entry only
        for (int i = 0; i < s.content.childCount; i++)
        {
            var item = s.content.GetChild(i).gameObject;
            // The button has to be gone at once, before the next frame, so that only the new
            // trigger answers the click.
            Object.DestroyImmediate(item.GetComponent<Button>());
            string name = item.name;
            TubeRacer.UI.UIUtility.AddPropagateEventListener(item, EventTriggerType.PointerClick, _ => taps.Add(name));
        }
        Frame(0, 0, false);
        Click(110, 580);
        Assert.Equal(new[] { "item0" }, taps);
        Frame(200, 500, true);
        for (int i = 1; i <= 10; i++) Frame(200, 500 + 10 * i, true);
        Frame(200, 600, false);
        Assert.Equal(new[] { "item0" }, taps);
        // The items have no entry for drags, so these go up to the scroll view, which moves as it
        // did with buttons. The release frame may already glide a little, hence at least 180 and
        // not exactly 180.
        Assert.True(s.content.anchoredPosition.Y >= 180f);
    }

    [Fact]
    public void PointerFrames_DoNotAllocate()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        BuildScroller(canvas.transform);
        for (int i = 0; i < 5; i++) Frame(200, 500, false);
        // hover, press, drag and glide: the event system, layout and scroll view reuse their buffers
        Frame(200, 500, true);
        // These frames are not measured: they start the drag and let buffers grow to their working
        // size.
        for (int i = 1; i <= 20; i++) Frame(200, 500 + 5 * i, true);
        // The counter covers the current thread only, so the check holds for work done on the
        // thread that steps the engine.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 20; i++) Frame(200, 600 + 5 * i, true);
        Frame(200, 700, false);
        for (int i = 0; i < 60; i++) Frame(200 + i, 700, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ClippedItems_AreNotHit()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        var s = BuildScroller(canvas.transform);
        Frame(0, 0, false);
        // item 16 (row 5) lies below the view's bottom edge (480 − 150 px)
        var results = new List<RaycastResult>();
        // The point is 20 pixels below the view's edge at 330. The content is 500 pixels tall and
        // reaches down to 130, so there are items at this place and only the clipping keeps them
        // from being hit.
        EventSystem.current.RaycastAll(new Vector2(270 - 210 + 50, 480 - 150 - 20), results);
        Assert.DoesNotContain(results, r => r.gameObject.name.StartsWith("item"));
    }

    [Fact]
    public void InputField_TakesTypedTextUpToItsLimitAndEndsOnEnter()
    {
        var canvas = UIFactory.CreateCanvas("c", null);
        var box = UIFactory.CreateImage("name", canvas.transform, new Vector2(600, 120), Color.white);
        var label = UIFactory.CreateText("Text", box.transform, new Vector2(600, 120), "", 48, Color.black);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = 6;
        string ended = null;
        field.onEndEdit.AddListener(t => ended = t);
        Frame(0, 0, false);
        Click(270, 480);
        Assert.True(field.isFocused);
        KeyboardText.Type("Rider\n99");
        Frame(270, 480, false);
        // The line break is dropped without ending the input, and the limit of 6 leaves room for
        // one of the two nines: "Rider" and "9".
        Assert.Equal("Rider9", field.text);
        // Both keys are queued for the same frame and must act in this order: the backspace
        // removes the 9 first, so the end event delivers "Rider".
        KeyboardText.Backspace();
        KeyboardText.Submit();
        Frame(270, 480, false);
        Assert.Equal("Rider", ended);
        Assert.False(field.isFocused);
        Assert.Equal("Rider", label.text);
    }
}
