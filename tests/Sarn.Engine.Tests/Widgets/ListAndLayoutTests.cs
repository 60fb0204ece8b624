/*
 * Checks the recycling list view, the layout groups, masking, scroll views and the async object
 * pool. The list tests share MakeCell and Bind as callbacks and use AssertCellsShowTheirRows after
 * each scroll to compare the cells with the row positions the list computes. The layout tests
 * build children with Child and read the result through Local, which turns world rectangles into
 * top-left coordinates so the expected numbers can be worked out by hand. Layout results are read
 * after a Frame, since that is when changed settings take effect.
 */
using System.Numerics;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests.Widgets;

public class ListAndLayoutTests : WidgetTest
{
    /// <summary>
    /// Cell type for the list tests: it keeps its label at hand so Bind can rewrite the text
    /// without searching for it.
    /// </summary>
    sealed class RowCell : ListViewCell
    {
        public Text Label = null!;
        public int Binds;
    }

    /// <summary>
    /// Builds an empty cell and ignores the row, because a cell is reused for many rows; its text
    /// comes from Bind.
    /// </summary>
    static ListViewCell MakeCell(ListView view, int row)
    {
        var go = new GameObject("Row");
        var cell = go.AddComponent<RowCell>();
        cell.Label = WidgetFactory.Label("Label", go.Transform, "");
        return cell;
    }

    /// <summary>
    /// Runs when a cell is given a row, so it must overwrite whatever the previous row left. The
    /// cast holds because MakeCell creates nothing but RowCell.
    /// </summary>
    static void Bind(ListViewCell c, int row)
    {
        var r = (RowCell)c;
        r.Label.Value = "Row " + row;
        r.Binds++;
    }

    /// <summary>
    /// Checks both directions: each visible cell has the text and position of its row, and each row
    /// in view has a cell. RowTop counts downwards while anchored y counts upwards, hence the minus
    /// sign.
    /// </summary>
    void AssertCellsShowTheirRows(ListView list, Rect viewport)
    {
        foreach (var c in list.VisibleCells)
        {
            Assert.Equal("Row " + c.Row, ((RowCell)c).Label.Value);
            Assert.Equal(list.RowTop(c.Row), -c.RectTransform.AnchoredPosition.Y, 2);
        }
        // Every row that intersects the viewport has a cell.
        var top = list.Content!.AnchoredPosition.Y;
        var first = list.RowAt(top);
        // The small subtraction leaves out a row that starts exactly at the bottom edge: with
        // 50-unit rows and a 400-unit viewport at the top, the last row is 7, not 8.
        var last = list.RowAt(top + viewport.Height - 0.01f);
        for (var r = first; r <= last; r++) Assert.NotNull(list.CellForRow(r));
    }

    [Fact]
    public void List_of_200_rows_in_a_viewport_of_8_reuses_a_dozen_cells()
    {
        // The viewport comes out 8 units smaller than the requested 408, so exactly 8 rows of 50
        // fit.
        var list = WidgetFactory.ListView("Rooms", Root.Transform, new Vector2(600, 408));
        list.Setup(200, 50, MakeCell, Bind, "LobbyRow");
        Frame();
        var view = list.ScrollRect.Viewport.Rect;
        Assert.Equal(400, view.Height, 1);
        Assert.Equal(10_000, list.ContentHeight);
        AssertCellsShowTheirRows(list, view);
        Assert.Equal(0, list.VisibleCells[0].Row);

        // Collects each distinct cell seen while scrolling. CellCount alone would miss cells being
        // thrown away and rebuilt; the size of this set would not.
        var made = new HashSet<ListViewCell>(list.VisibleCells);
        for (var i = 0; i < 60; i++)
        {
            Host.Headless.Scroll(Center(list), new Vector2(0, -1.5f));
            Frame();
            AssertCellsShowTheirRows(list, view);
            made.UnionWith(list.VisibleCells);
            Assert.True(list.CellCount <= 12, $"{list.CellCount} cells");
        }
        Assert.True(list.Content!.AnchoredPosition.Y > 3000);
        Assert.True(made.Count <= 12);

        list.ScrollToRow(150);
        Frame();
        AssertCellsShowTheirRows(list, view);
        Assert.Equal("Row 150", ((RowCell)list.CellForRow(150)!).Label.Value);

        list.ScrollToRow(199);
        Frame();
        // Row 199 starts at 9950, but the offset cannot pass content height minus viewport height,
        // which is 9600.
        Assert.Equal(10_000 - 400, list.Content.AnchoredPosition.Y, 1);
        AssertCellsShowTheirRows(list, view);
        Assert.True(list.CellCount <= 12);

        // Fewer rows: the scroll is pulled back and the rows left are shown.
        list.SetItemCount(5);
        Frame();
        // Five rows are 250 units high, less than the viewport, so no scroll offset can remain.
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 1);
        Assert.Equal(5, list.VisibleCells.Count);
        Assert.True(list.CellCount <= 12);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_with_inertia_and_clamps_at_the_top()
    {
        var list = WidgetFactory.ListView("L", Root.Transform, new Vector2(600, 408));
        list.Setup(100, 40, MakeCell, Bind);
        // Clamped stops the content at its edges, so it cannot overshoot and the offsets below are
        // exact.
        list.ScrollRect.MovementType = MovementType.Clamped;
        Frame();
        var c = Center(list);
        // Pointer y runs opposite to anchored y: lowering it by 200 pushes the content up and
        // makes its offset grow.
        Drag(c, c - new Vector2(0, 200), steps: 4);
        var afterDrag = list.Content!.AnchoredPosition.Y;
        Assert.True(afterDrag > 150, afterDrag.ToString());
        Frame(10);
        Assert.True(list.Content.AnchoredPosition.Y > afterDrag + 10, "inertia carries on after release");
        // Long enough for the inertia to die out; the exact comparison five frames later proves
        // that the list is at rest.
        Frame(300);
        var rest = list.Content.AnchoredPosition.Y;
        Frame(5);
        Assert.Equal(rest, list.Content.AnchoredPosition.Y);
        AssertCellsShowTheirRows(list, list.ScrollRect.Viewport.Rect);

        // A wheel turn far larger than the remaining distance must stop at 0. The normalized
        // position is 1 at the top and 0 at the bottom, where the offset is 100 * 40 - 400 = 3600.
        Host.Headless.Scroll(c, new Vector2(0, 400));
        Frame();
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, list.ScrollRect.VerticalNormalizedPosition, 3);
        list.ScrollRect.VerticalNormalizedPosition = 0;
        Frame();
        Assert.Equal(4000 - 400, list.Content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Creates a child of a fixed size and adds a LayoutElement when at least one preferred or
    /// flexible value is given. A value of -1 means not set, so a child without any takes part with
    /// its own size alone.
    /// </summary>
    static RectTransform Child(Transform parent, string name, float w, float h, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var go = WidgetFactory.Create(name, parent, new Vector2(w, h));
        if (prefW >= 0 || prefH >= 0 || flexW >= 0)
        {
            var le = go.AddComponent<LayoutElement>();
            le.PreferredWidth = prefW;
            le.PreferredHeight = prefH;
            le.FlexibleWidth = flexW;
        }
        return go.RectTransform;
    }

    /// <summary>A child's rectangle relative to its parent's top-left corner, y down.</summary>
    static Rect Local(RectTransform child)
    {
        var p = (RectTransform)child.Parent!;
        var pr = p.WorldRect;
        var r = child.WorldRect;
        // World y grows upwards, so the distance from the top is the parent's upper edge minus the
        // child's upper edge.
        return new Rect(r.X - pr.X, pr.YMax - r.YMax, r.Width, r.Height);
    }

    [Fact]
    public void Vertical_group_with_padding_spacing_and_controlled_widths()
    {
        var panel = WidgetFactory.Create("Panel", Root.Transform, new Vector2(300, 400));
        var g = panel.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 5, 0);
        g.Spacing = 8;
        g.ChildControlHeight = false;
        g.ChildForceExpandHeight = false;
        var a = Child(panel.Transform, "A", 50, 40);
        var b = Child(panel.Transform, "B", 50, 60);
        Frame();
        // Width is 300 less the side paddings of 10 and 20, so 270. B starts at 5 + 40 + 8 = 53,
        // and heights stay as created because the group does not control them.
        Assert.Equal(new Rect(10, 5, 270, 40), Local(a));
        Assert.Equal(new Rect(10, 53, 270, 60), Local(b));

        // Aligned to the bottom, where the padding is 0, the last child ends at 400 and so starts
        // at 340.
        g.ChildAlignment = TextAnchor.LowerLeft;
        Frame();
        Assert.Equal(400 - 60, Local(b).Y, 2);
    }

    [Fact]
    public void Horizontal_group_shares_extra_space_by_flexible_weight_and_centres()
    {
        var panel = WidgetFactory.Create("Bar", Root.Transform, new Vector2(500, 60));
        var g = panel.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildControlHeight = false;
        var a = Child(panel.Transform, "A", 0, 40, prefW: 100);
        var b = Child(panel.Transform, "B", 0, 40, prefW: 100, flexW: 1);
        var c = Child(panel.Transform, "C", 0, 40, prefW: 80);
        Frame();
        // Preferred widths of 280 and two gaps of 10 leave 200 of the 500 units. B is the child
        // with a flexible weight, so it takes all of that and grows from 100 to 300.
        Assert.Equal(new Rect(0, 0, 100, 40), Local(a));
        Assert.Equal(new Rect(110, 0, 300, 40), Local(b));
        Assert.Equal(new Rect(420, 0, 80, 40), Local(c));

        b.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        Frame();
        // 300 used of 500: 100 on each side; vertically centred.
        Assert.Equal(new Rect(100, 10, 100, 40), Local(a));
        Assert.Equal(new Rect(320, 10, 80, 40), Local(c));
    }

    [Fact]
    public void Grid_with_fixed_columns_and_a_size_fitter_on_the_content()
    {
        var panel = WidgetFactory.Create("Grid", Root.Transform, new Vector2(400, 10));
        // With the pivot at the top edge, the panel grows downwards when the fitter changes its
        // height.
        panel.RectTransform.Pivot = new Vector2(0.5f, 1);
        var g = panel.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(80, 50);
        g.Spacing = new Vector2(10, 6);
        g.Padding = RectOffset.All(4);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var fit = panel.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => Child(panel.Transform, "C" + i, 10, 10)).ToArray();
        Frame();
        Assert.Equal(new Rect(4, 4, 80, 50), Local(cells[0]));
        Assert.Equal(new Rect(4 + 180, 4, 80, 50), Local(cells[2]));
        // Cell 4 is in column 1 and row 1: one step is 80 + 10 across and 50 + 6 down, plus the
        // padding of 4.
        Assert.Equal(new Rect(4 + 90, 4 + 56, 80, 50), Local(cells[4]));
        Assert.Equal(new Rect(4, 4 + 112, 80, 50), Local(cells[6]));
        // Seven cells in three columns need three rows: 150 of cells, 12 of gaps and 8 of padding
        // give 170, replacing the initial height of 10.
        Assert.Equal(3 * 50 + 2 * 6 + 8, panel.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void Mask_clips_pointer_hits_to_its_rectangle()
    {
        var window = WidgetFactory.Panel("Window", Root.Transform, new Vector2(200, 200), Color.White);
        var mask = window.GameObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        // Hiding the mask graphic works through the panel's alpha, which goes to 0 here and back
        // to 1 when shown again.
        Assert.Equal(0, window.Color.A);
        var inside = WidgetFactory.Button("Inside", window.Transform, "in", new Vector2(80, 40));
        var outside = WidgetFactory.Button("Outside", window.Transform, "out", new Vector2(80, 40));
        // The window reaches 100 units from its centre and this button covers 140 to 180, so it
        // lies wholly in the clipped area and its click must not count.
        outside.RectTransform.AnchoredPosition = new Vector2(0, 160);
        int a = 0, b = 0;
        inside.OnClick.AddListener(() => a++);
        outside.OnClick.AddListener(() => b++);
        Frame();
        Click(inside);
        Click(outside);
        Assert.Equal(1, a);
        Assert.Equal(0, b);
        mask.ShowMaskGraphic = true;
        Assert.Equal(1, window.Color.A);
    }
}

/// <summary>
/// Covers horizontal scrolling with elastic edges, and the renting and returning of pooled objects.
/// </summary>
public class ScrollAndPoolTests : WidgetTest
{
    [Fact]
    public void Horizontal_elastic_scroll_springs_back_after_being_pulled_past_its_edge()
    {
        var sv = WidgetFactory.ScrollView("Strip", Root.Transform, new Vector2(408, 108), horizontal: true, vertical: false);
        sv.Content!.SizeDelta = new Vector2(1600, 100);
        Frame();
        var c = Center(sv);
        Drag(c, c + new Vector2(300, 0), steps: 3); // pull right, past the left edge
        var pulled = sv.Content.AnchoredPosition.X;
        Assert.InRange(pulled, 1, 299); // rubber band: less than the pointer moved
        Frame(120);
        Assert.Equal(0, sv.Content.AnchoredPosition.X, 0);
        Assert.Equal(0f, sv.HorizontalNormalizedPosition, 2);

        sv.HorizontalNormalizedPosition = 1;
        // The normalized position is applied at once, without a frame. At 1 the content's right
        // edge meets the viewport's, so x is -(1600 - 400) = -1200.
        Assert.Equal(-(1600 - 400), sv.Content.AnchoredPosition.X, 1);
        Host.Headless.Scroll(c, new Vector2(0, 2)); // a vertical wheel scrolls a horizontal-only view
        Frame();
        Assert.True(sv.Content.AnchoredPosition.X > -1200);
    }

    sealed class Chip : Component { }

    /// <summary>
    /// The base pool handles renting and returning; this class supplies new instances and counts
    /// them in Made, so a test can tell a reused chip from a new one.
    /// </summary>
    sealed class ChipPool(Transform holder) : AsyncObjectPool<Chip>
    {
        public int Made;
        protected override IObservable<Chip> CreateInstanceAsync()
        {
            Made++;
            var go = new GameObject("Chip");
            go.Transform.SetParent(holder, false);
            // Return emits as soon as it is subscribed to, so the callbacks in the test have run
            // by the time Subscribe returns.
            return System.Reactive.Linq.Observable.Return(go.AddComponent<Chip>());
        }
    }

    [Fact]
    public void Async_pool_reuses_returned_instances()
    {
        var pool = new ChipPool(Root.Transform);
        Chip? a = null, b = null, c = null;
        pool.RentAsync().Subscribe(x => a = x);
        pool.RentAsync().Subscribe(x => b = x);
        Assert.NotSame(a, b);
        Assert.True(a!.GameObject.ActiveSelf);
        pool.Return(a);
        Assert.False(a.GameObject.ActiveSelf);
        // Count covers the idle instances in the pool; b is still rented and is not included.
        Assert.Equal(1, pool.Count);
        pool.RentAsync().Subscribe(x => c = x);
        Assert.Same(a, c);
        Assert.True(c!.GameObject.ActiveSelf);
        Assert.Equal(2, pool.Made);
        // The first return of b is accepted and the second throws. That leaves b idle in the pool,
        // which is why Clear destroys it.
        Assert.Throws<InvalidOperationException>(() => { pool.Return(b!); pool.Return(b!); });
        pool.Clear();
        Frame();
        Assert.True(b!.GameObject.IsDestroyed);
    }
}
