/*
 * Exercises the recycling scroll list, LoopScrollRectView, against a small simulated UI. The
 * fixture builds a canvas, a scroll view and one cell with a button, and records what the list
 * passes to its item callback. A test then calls ShowList, moves the content or asks the list to
 * scroll, runs frames and reads back cell positions, active objects and callback indexes. Indexes
 * given to callbacks and to ScrollToItem start at 1, while IndexOf and the cell names start at 0.
 * The fixture replaces global state (world, input source, screen size), so a test that makes two
 * fixtures finishes with the first before it builds the second.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;
using Quellbase;

namespace Game.Tests;

/// <summary>The recycling list: grid layout, only the cells in view alive, reuse, arrows, rolling and the script calls.</summary>
public class WidgetsLoopListTests
{
    /// <summary>A 400×300 scroll view at the screen's top left whose content holds a 100×100 cell with a button.</summary>
    private sealed class ListFixture : IDisposable
    {
        public readonly World World;
        public readonly LoopScrollRectView List;
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly GameObject First;
        public readonly GameObject End;
        /// <summary>
        /// One entry per item callback, with the 1-based index. It grows until a test clears it, so
        /// a Single lookup also proves that the index was shown only once since the last clear.
        /// </summary>
        public readonly List<(GameObject go, int index)> Shown = new();
        /// <summary>
        /// Stands in for the real mouse. It becomes the global UIInput.Source while the fixture
        /// lives.
        /// </summary>
        public readonly SimulatedUIInput Pointer = new();

        /// <summary>
        /// Builds the tree from the canvas down, sets up the ScrollRect, then the list, and ends
        /// with a layout pass. The list is configured but not started: a test must call
        /// InitRecording or Setup before ShowList.
        /// </summary>
        public ListFixture(LoopScrollRectView.e_Direction direction, int perRow = 1, float spacing = 10, Vector2 padding = default,
            bool arrows = false, Vector2? viewSize = null)
        {
            World = ShellWorld.Fresh();
            UIInput.Source = Pointer;
            UIRuntime.Current.ScreenSize = new Vector2(1280, 720);
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            // Anchors and pivot sit at the parent's top left, so anchored positions grow to the
            // right in x and go negative downwards in y. The positions asserted in the tests
            // follow from this.
            var view = Node(canvasGo.transform, "View", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), viewSize ?? new Vector2(400, 300));
            view.gameObject.AddComponent<Image>();
            view.gameObject.AddComponent<RectMask2D>();
            // Stretched over the view's width and 300 high at first; ShowList then sets the length
            // that the rows or columns need.
            Content = Node(view.transform, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 300));
            var cell = Node(Content.transform, "cell", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 100));
            cell.gameObject.AddComponent<Image>();
            // Anchored to all four corners with no extra size, so the button covers the whole cell
            // and a click on its centre is a click on the cell.
            var btn = Node(cell.transform, "btn", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero);
            btn.gameObject.AddComponent<Image>();
            btn.gameObject.AddComponent<Button>();
            Scroll = view.gameObject.AddComponent<ScrollRect>();
            Scroll.content = Content;
            Scroll.viewport = view;
            // Just one axis is scrollable, and it must agree with the direction given to the list
            // below.
            Scroll.horizontal = direction == LoopScrollRectView.e_Direction.Horizontal;
            Scroll.vertical = !Scroll.horizontal;
            Scroll.movementType = ScrollRect.MovementType.Clamped;
            // Without inertia the content stays where a test puts it, so exact positions can be
            // checked after a frame.
            Scroll.inertia = false;
            List = view.gameObject.AddComponent<LoopScrollRectView>();
            List.m_Direction = direction;
            List.m_Row = perRow;
            List.m_Spacing = spacing;
            List.m_padding = padding;
            if (arrows)
            {
                // The arrows hang under the canvas and not under the content, so Alive does not
                // count them as cells.
                First = Node(canvasGo.transform, "First", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).gameObject;
                End = Node(canvasGo.transform, "End", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).gameObject;
                List.m_PointingFirstArrow = First;
                List.m_PointingEndArrow = End;
            }
            else First = End = null!;
            // Gives the view its rectangle before ShowList has to work out how many cells fit in
            // it.
            UIRuntime.Current.Layout();
        }

        /// <summary>
        /// The size is a sizeDelta: it equals the real size only where min and max anchors
        /// coincide. With stretched anchors it is added to the parent's size, so zero means as
        /// large as the parent.
        /// </summary>
        private static RectTransform Node(Transform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = min;
            rt.anchorMax = max;
            rt.pivot = pivot;
            rt.sizeDelta = size;
            return rt;
        }

        /// <summary>
        /// Must run before ShowList, or the callbacks of the first cells are not recorded.
        /// </summary>
        public void InitRecording() => List.Init((go, i) => Shown.Add((go, i)));

        /// <summary>
        /// Advances the world by a sixtieth of a second. Tests call it after moving the content, so
        /// that the list can react to the new scroll position.
        /// </summary>
        public void Frame() => World.Step(1f / 60f);

        /// <summary>The cell objects that are active under the content.</summary>
        public List<GameObject> Alive() =>
            Content.transform.Children.Select(t => t.gameObject).Where(g => g.activeSelf).ToList();

        /// <summary>
        /// Puts a real input source back, so that the simulated pointer does not leak into a later
        /// test.
        /// </summary>
        public void Dispose() => UIInput.Source = new EngineInputSource();
    }

    /// <summary>
    /// Checks the size formula, rows × (cell + spacing) − spacing + 2 × padding, and the place of
    /// single cells in both directions.
    /// </summary>
    [Fact]
    public void Cells_sit_in_a_grid_and_the_content_takes_the_size_of_the_rows()
    {
        // vertical: 3 a row, 10 items, cell 100, spacing 10, padding 5 → 4 rows: 110 × 4 − 10 + 10 = 440
        using var v = new ListFixture(LoopScrollRectView.e_Direction.Vertical, perRow: 3, padding: new Vector2(0, 5));
        v.InitRecording();
        v.List.ShowList(10);
        Assert.Equal(440, v.Content.rect.height);
        // Callback index 4 is position 3, the first cell of the second row: x = 0, y = −(5 + 110)
        // = −115.
        var cell3 = v.Shown.Single(s => s.index == 4).go;
        Assert.Equal(new Vector2(0, -115), UIRuntime.RectOf(cell3).anchoredPosition);
        // Callback index 8 is position 7, which is row 2, column 1 when three go in a row: x =
        // 110, y = −(5 + 2 × 110) = −225.
        var cell7 = v.Shown.Single(s => s.index == 8).go;
        Assert.Equal(new Vector2(110, -225), UIRuntime.RectOf(cell7).anchoredPosition);

        // horizontal: 2 a column, padding 20 → 7 items make 4 columns: 110 × 4 − 10 + 40 = 470 wide
        using var h = new ListFixture(LoopScrollRectView.e_Direction.Horizontal, perRow: 2, padding: new Vector2(20, 0), viewSize: new Vector2(300, 300));
        h.InitRecording();
        h.List.ShowList(7);
        Assert.Equal(470, h.Content.rect.width);
        // In a horizontal list the cells fill a column first. Position 3 with two per column is
        // column 1, row 1: x = 20 + 110 = 130, y = −110.
        Assert.Equal(new Vector2(130, -110), UIRuntime.RectOf(h.Shown.Single(s => s.index == 4).go).anchoredPosition);
    }

    /// <summary>
    /// Pages through a very long list and checks that the number of objects follows the view's size
    /// and not the item count.
    /// </summary>
    [Fact]
    public void Ten_thousand_rows_keep_only_the_cells_in_view_alive_while_scrolling()
    {
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical);
        f.InitRecording();
        f.List.ShowList(10_000);
        // view 300 high, rows every 110: rows at 0, −110, −220 are in view (a row above the top by up to one cell counts)
        Assert.Equal(3, f.Alive().Count);
        Assert.Equal(3, f.List.LiveCellCount);
        // 10,000 rows × 110 − 10, since no spacing follows the last row.
        Assert.Equal(1_099_990, f.Content.rect.height);
        Assert.Equal([1, 2, 3], f.Shown.Select(s => s.index));
        f.Frame();

        // Counts the inactive children too, so objects waiting for reuse are part of this
        // baseline.
        int created = f.Content.transform.childCount;
        var seen = new HashSet<int>();
        for (int page = 0; page < 200; page++)
        {
            // Cleared so that Shown holds only the callbacks this page causes.
            f.Shown.Clear();
            // The extra 55 makes the view start in the middle of a row on the first page. At
            // offset 55, rows 0 to 3 are in view, four cells; at 355, rows 3 to 5, three cells.
            // Hence the range of 3 to 4 below.
            f.Content.anchoredPosition = new Vector2(0, 300f * page + 55);
            f.Frame();
            foreach (var (go, index) in f.Shown) seen.Add(index);
            var alive = f.Alive();
            Assert.InRange(alive.Count, 3, 4);
            Assert.Equal(alive.Count, f.List.LiveCellCount);
            // every live cell shows a row that is in view now, under the name of its 0-based position
            foreach (var go in alive)
            {
                int i = f.List.IndexOf(go);
                // How far the row's top edge lies above the view's top. At 100 the row has just
                // left at the top, at −300 it has yet to enter at the bottom. On page 0, row 3
                // gives 55 − 330 = −275 and is in view.
                float top = 300f * page + 55 - 110 * i;
                Assert.InRange(top, -300, 100);
                // The recording callback does not rename cells, so the name must have been updated
                // when the cell was reused.
                Assert.Equal(i.ToString(), go.name);
            }
        }
        Assert.Contains(500, seen);
        // After 200 pages at most two more objects may exist than at the start; otherwise cells
        // are being made and not reused.
        Assert.InRange(f.Content.transform.childCount, created, created + 2);

        // The argument is 1-based, so the last item appears as position 9,999 in IndexOf.
        f.List.ScrollToItem(10_000);
        f.Frame();
        Assert.Contains(f.Alive(), go => f.List.IndexOf(go) == 9_999);
        Assert.InRange(f.Alive().Count, 1, 4);
    }

    /// <summary>
    /// Follows the same objects through a shorter list, a repeated count and a longer list.
    /// </summary>
    [Fact]
    public void A_shorter_list_keeps_its_first_cells_and_returns_the_others_a_same_count_keeps_the_scroll()
    {
        // The view is tall enough for all 20 rows (20 × 110 − 10 = 2190), so recycling by
        // scrolling plays no part here.
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical, viewSize: new Vector2(400, 2500));
        f.InitRecording();
        f.List.ShowList(20);
        var first = Enumerable.Range(0, 5).Select(i => f.Shown.Single(s => s.index == i + 1).go).ToArray();
        var later = f.Shown.Where(s => s.index > 5).Select(s => s.go).ToArray();
        Assert.Equal(20, f.Alive().Count);

        f.Content.anchoredPosition = new Vector2(0, 40);
        f.Shown.Clear();
        f.List.ShowList(5);
        Assert.Equal(0, f.Content.anchoredPosition.Y); // the count changed: back to the start
        // Compares object references in order: rows 1 to 5 keep the very cells they had in the
        // longer list.
        Assert.Equal(first, Enumerable.Range(0, 5).Select(i => f.Shown.Single(s => s.index == i + 1).go));
        // The surplus cells are switched off but still exist, which is what lets the longer list
        // below take them back.
        Assert.All(later, go => Assert.False(go.activeSelf));
        Assert.Equal(5, f.Alive().Count);

        f.Content.anchoredPosition = new Vector2(0, 30);
        // No frame runs between setting the position and reading it, so only ShowList could have
        // moved the content.
        f.List.ShowList(5);
        Assert.Equal(30, f.Content.anchoredPosition.Y);

        // the pooled objects serve the next longer list before any new one is made
        int objects = f.Content.transform.childCount;
        f.List.ShowList(20);
        Assert.Equal(objects, f.Content.transform.childCount);
    }

    /// <summary>
    /// The columns are direction, normalized position, first arrow shown and end arrow shown. The
    /// normalized axes run opposite ways: vertical counts down from 1 to 0 while horizontal counts
    /// up from 0 to 1.
    /// </summary>
    public static TheoryData<LoopScrollRectView.e_Direction, float, bool, bool> ArrowCases => new()
    {
        // vertical: 1 is the start
        { LoopScrollRectView.e_Direction.Vertical, 1f, false, true },
        { LoopScrollRectView.e_Direction.Vertical, 0.5f, true, true },
        { LoopScrollRectView.e_Direction.Vertical, 0f, true, false },
        // horizontal: 0 is the start
        { LoopScrollRectView.e_Direction.Horizontal, 0f, false, true },
        { LoopScrollRectView.e_Direction.Horizontal, 0.5f, true, true },
        { LoopScrollRectView.e_Direction.Horizontal, 1f, true, false },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void Arrows_show_where_more_content_lies(LoopScrollRectView.e_Direction direction, float position, bool firstShown, bool endShown)
    {
        using var f = new ListFixture(direction, arrows: true);
        f.InitRecording();
        // 30 items make 3290 of content, far more than the view's 300 or 400, so there is room to
        // scroll at all three positions.
        f.List.ShowList(30);
        f.Frame();
        if (direction == LoopScrollRectView.e_Direction.Vertical) f.Scroll.verticalNormalizedPosition = position;
        else f.Scroll.horizontalNormalizedPosition = position;
        // Frames must run after the position is set; the arrows are read only once the list has
        // had the chance to see the move.
        f.Frame();
        f.Frame();
        Assert.Equal(firstShown, f.First.activeSelf);
        Assert.Equal(endShown, f.End.activeSelf);
    }

    /// <summary>
    /// Covers content shorter than the view, where the scroll range is not positive, and content
    /// only slightly longer.
    /// </summary>
    [Fact]
    public void Content_that_fits_hides_both_arrows_and_rolling_or_scrolling_leaves_it_alone()
    {
        // 2 rows in a 300 view: content 210 fits
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical, arrows: true);
        f.InitRecording();
        f.List.ShowList(2);
        Assert.False(f.First.activeSelf);
        Assert.False(f.End.activeSelf);
        var before = f.Content.anchoredPosition;
        f.List.RollRight();
        f.List.RollLeft();
        f.List.ScrollToItem(2);
        Assert.Equal(before, f.Content.anchoredPosition);
        // Equality with the earlier position would not show whether that position was itself a
        // number; this rules out NaN and infinity.
        Assert.All(new[] { f.Content.anchoredPosition.X, f.Content.anchoredPosition.Y }, c => Assert.True(float.IsFinite(c)));

        // content 5 larger than the view: both arrows hidden all the same
        using var g = new ListFixture(LoopScrollRectView.e_Direction.Vertical, arrows: true, viewSize: new Vector2(400, 425));
        g.InitRecording();
        g.List.ShowList(4); // 110 × 4 − 10 = 430
        Assert.False(g.First.activeSelf);
        Assert.False(g.End.activeSelf);
    }

    /// <summary>
    /// Checks that one roll equals the view's length along the scroll axis, 300 vertically and 400
    /// horizontally, and that no call moves past either end.
    /// </summary>
    [Fact]
    public void Rolling_moves_a_view_at_a_time_within_the_ends_and_scroll_to_item_clamps()
    {
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical);
        f.InitRecording();
        f.List.ShowList(100); // content 10990, view 300
        f.List.RollRight();
        Assert.Equal(300, f.Content.anchoredPosition.Y, 0.5);
        f.List.RollLeft();
        // The first roll returns from 300 to 0; this second one would go to −300 and must stop at
        // 0.
        f.List.RollLeft();
        Assert.Equal(0, f.Content.anchoredPosition.Y, 0.5);
        // Item 11 is position 10, so its row starts at 10 × 110 = 1100.
        f.List.ScrollToItem(11);
        Assert.Equal(1100, f.Content.anchoredPosition.Y, 0.5);
        Assert.Contains(f.Alive(), go => f.List.IndexOf(go) == 10);
        // Far past the end, the furthest offset is content minus view, so the last row rests at
        // the bottom edge and not at the top.
        f.List.ScrollToItem(100_000);
        Assert.Equal(10990 - 300, f.Content.anchoredPosition.Y, 0.5);
        f.List.ScrollToItem(-5);
        Assert.Equal(0, f.Content.anchoredPosition.Y, 0.5);

        using var h = new ListFixture(LoopScrollRectView.e_Direction.Horizontal);
        h.InitRecording();
        h.List.ShowList(100);
        h.List.RollRight();
        // Moving right through a horizontal list shifts the content left, so its x goes negative.
        Assert.Equal(-400, h.Content.anchoredPosition.X, 0.5);
        h.List.RollLeft();
        Assert.Equal(0, h.Content.anchoredPosition.X, 0.5);
    }

    /// <summary>
    /// A row count below 1 counts as 1, and a negative item count as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 7)]
    [InlineData(-2, 7, 7)]
    [InlineData(1, -3, 0)]
    public void Bad_row_counts_and_item_counts_are_taken_as_the_nearest_sound_value(int perRow, int count, int cells)
    {
        // Seven rows need 760, so a view of 1000 keeps them all alive and Alive can be compared
        // with the full count.
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical, perRow: perRow, viewSize: new Vector2(400, 1000));
        f.InitRecording();
        f.List.ShowList(count);
        Assert.Equal(cells, f.List.MaxCount);
        Assert.Equal(cells, f.Alive().Count);
        // Item 7 at y = −6 × 110 = −660 proves one cell per row: with two per row it would sit in
        // the fourth row, at −330.
        if (cells > 0) Assert.Equal(new Vector2(0, -660), UIRuntime.RectOf(f.Shown.Single(s => s.index == 7).go).anchoredPosition);
    }

    /// <summary>
    /// Drives the list from Lua as a script would: register the button path, pass both functions,
    /// then show 50 items.
    /// </summary>
    [Fact]
    public void Scripts_get_one_based_indexes_and_a_reused_cell_reports_what_it_shows_even_when_renamed()
    {
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical);
        using var lua = new LuaState();
        lua.RegisterAll();
        // The item function renames the cell on purpose, so the name no longer tells the row and
        // the reported index has to come from the list itself.
        lua.DoString("""
            shown = {}
            events = {}
            function item(go, index) shown[#shown + 1] = index; go.name = "renamed" end
            function event(path, index, value) events[#events + 1] = path .. ":" .. index end
            function setup(list) list:AddListener("btn"); list:Setup(item, event); list:ShowList(50) end
            """);
        using (var setup = lua.GetFunction("setup")!) setup.Run(f.List);
        Assert.Equal("1,2,3", lua.DoStringResults("return table.concat(shown, ',')")[0]);
        f.Frame();

        // scroll so that rows 7 to 9 show: the cells made for rows 1 to 3 now show them
        f.Content.anchoredPosition = new Vector2(0, 660);
        f.Frame();
        // The reused cells have moved, so the layout must be current before a click is aimed at
        // one of them.
        UIRuntime.Current.Layout();
        var cell = f.Alive().Single(go => f.List.IndexOf(go) == 7);
        Assert.Equal("renamed", cell.name);
        Click(f, cell.transform.Find("btn")!.gameObject);
        // IndexOf gave 7 and the script receives 8. The whole joined string is compared, so a
        // second event from the same click would fail the test too.
        Assert.Equal("btn:8", lua.DoStringResults("return table.concat(events, ',')")[0]);
    }

    /// <summary>
    /// Checks who frees the Lua function handles given to Setup: the list does, either when the
    /// state closes or when a new Setup replaces them.
    /// </summary>
    [Fact]
    public void The_script_functions_are_released_when_the_state_closes_and_a_later_destroy_is_harmless()
    {
        using var f = new ListFixture(LoopScrollRectView.e_Direction.Vertical);
        var lua = new LuaState();
        lua.RegisterAll();
        lua.DoString("function item(go, index) end function event() end");
        var item = lua.GetFunction("item")!;
        var evt = lua.GetFunction("event")!;
        f.List.Setup(item, evt);
        f.List.ShowList(5);
        // Starts as true, so the test also fails if the closing event is not raised at all.
        bool aliveWhileClosing = true;
        // Event handlers run in the order they were added. This one is added after Setup and
        // ShowList, so it sees the handles after any handler those calls added has run.
        lua.Closing += () => aliveWhileClosing = item.IsAlive || evt.IsAlive;
        lua.Dispose();
        Assert.False(aliveWhileClosing); // released while the state could still free them
        // The list is destroyed after its Lua state is gone, and its clean-up must then cope with
        // handles that are already released.
        GameObject.DestroyImmediate(f.List.gameObject);
        f.Frame();

        // a second Setup releases the first functions
        using var g = new ListFixture(LoopScrollRectView.e_Direction.Vertical);
        using var lua2 = new LuaState();
        lua2.RegisterAll();
        lua2.DoString("function a() end function b() end");
        var a = lua2.GetFunction("a")!;
        // The event function may be null; a list without listeners needs only the item function.
        g.List.Setup(a, null);
        g.List.Setup(lua2.GetFunction("b"), null);
        Assert.False(a.IsAlive);
    }

    /// <summary>
    /// Covers both kinds of missing object: a null reference, and one whose object was destroyed.
    /// The calls on them pass by not throwing.
    /// </summary>
    [Fact]
    public void Set_active_ignores_a_missing_object()
    {
        World.Reset();
        UIUtils.SetActive(null, true);
        var go = new GameObject("x");
        UIUtils.SetActive(go, false);
        Assert.False(go.activeSelf);
        GameObject.DestroyImmediate(go);
        UIUtils.SetActive(go, true);
    }

    /// <summary>
    /// Plays a click over three frames: the pointer arrives, the button goes down, the button comes
    /// up. Each change needs its own frame, because the input is polled once the world steps.
    /// </summary>
    private static void Click(ListFixture f, GameObject go)
    {
        UIRuntime.Current.Layout();
        var r = UIRuntime.RectOf(go).ScreenRect();
        // Aims at the centre of the target's screen rectangle, which needs the layout pass just
        // above.
        f.Pointer.PointerPosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        f.Frame();
        f.Pointer.PointerHeld = true;
        f.Frame();
        f.Pointer.PointerHeld = false;
        f.Frame();
    }
}
