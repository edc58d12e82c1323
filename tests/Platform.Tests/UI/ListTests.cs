/*
 * Covers lists and their scroll panes: filling from a template, selection, scrolling by call,
 * drag, flick and wheel, and paged lists. The column list has its view at (100, 100), 400 wide and
 * 500 high, with items 100 high placed every 110. Its 20 items therefore end at 19 * 110 + 100 =
 * 2190, and the furthest scroll position is 2190 - 500 = 1690. Most expected numbers here follow
 * from these sizes. Gestures and animations advance by bed frames, so the step counts matter.
 */
using System.Numerics;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class ListTests
{
    /// <summary>
    /// Returns the bed still open, and the caller owns it: the tests wrap it in a using block.
    /// Disposing it here would end the bed before the list is used.
    /// </summary>
    private static (UITestBed bed, GList list) ColumnList()
    {
        var bed = new UITestBed();
        GList list = bed.Show("ListScreen").GetChild("list")!.asList!;
        return (bed, list);
    }

    [Fact]
    public void Items_come_from_the_template_the_renderer_fills_each_and_trimmed_items_are_reused()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            Assert.Equal(20, list.numItems);
            // Installed before numItems is raised, since growing the list is what makes the
            // renderer fill the items.
            list.itemRenderer = (i, item) =>
            {
                item.text = "item " + i;
                item.data = i;
            };
            list.numItems = 30;
            Assert.Equal(30, list.numItems);
            Assert.Equal("item 29", list.GetChildAt(29).text);
            Assert.Equal(29, list.GetChildAt(29).data);
            // Brings the layout up to date before positions are read; item 29 then sits at 29 *
            // 110 = 3190.
            list.EnsureBoundsCorrect();
            Assert.Equal(29 * 110f, list.GetChildAt(29).y);
            Assert.Equal("ui://t3stpk01itm001", list.GetChildAt(0).resourceURL);

            // Index 5 is the first item cut when the count drops to 5. Growing to 8 must bring
            // back the same object, so code holding a trimmed item may find it in use again.
            GObject fifth = list.GetChildAt(5);
            list.numItems = 5;
            Assert.Null(fifth.parent);
            list.numItems = 8;
            Assert.Same(fifth, list.GetChildAt(5));
            Assert.Equal("item 5", fifth.text);
        }
    }

    [Fact]
    public void A_tap_on_an_item_selects_it_alone_and_reports_it_as_the_click_data()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            var clicked = new List<GObject>();
            list.onClickItem.Add(c => clicked.Add((GObject)c.data!));
            Assert.Equal(-1, list.selectedIndex);
            bed.Tap(list.GetChildAt(1));
            Assert.Equal(1, list.selectedIndex);
            bed.Tap(list.GetChildAt(3));
            Assert.Equal(3, list.selectedIndex);
            Assert.False(list.GetChildAt(1).asButton!.selected);
            Assert.Equal([list.GetChildAt(1), list.GetChildAt(3)], clicked);

            // Mode None switches off selection only. The click is still reported as the third one,
            // and the earlier selection of 3 stays.
            list.selectionMode = ListSelectionMode.None;
            bed.Tap(list.GetChildAt(2));
            Assert.Equal(3, list.selectedIndex);
            Assert.Equal(3, clicked.Count);
        }
    }

    /// <summary>
    /// Item 10 spans 1100 to 1200, so showing its bottom edge needs 1200 - 500 = 700. Item 2 ends
    /// at 320 and is already in view. With setFirst, item 12 goes to the top at 12 * 110 = 1320.
    /// Item 19 needs 2190 - 500 = 1690, the end of the content.
    /// </summary>
    [Theory]
    [InlineData(10, false, 700f)]
    [InlineData(2, false, 0f)]
    [InlineData(12, true, 1320f)]
    [InlineData(19, false, 1690f)]
    public void Scroll_to_view_moves_the_least_needed_to_show_the_item(int index, bool setFirst, float expectedPos)
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            list.ScrollToView(index, false, setFirst);
            Assert.Equal(expectedPos, list.scrollPane!.posY);
            Assert.True(list.scrollPane.IsChildInView(list.GetChildAt(index)));
        }
    }

    [Fact]
    public void After_scrolling_taps_find_the_items_where_they_are_drawn_and_hidden_items_are_clipped()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            list.itemRenderer = (i, item) => item.text = "item " + i;
            list.numItems = 20;
            // Selecting with the scroll flag brings item 10 to the bottom of the view, at scroll
            // position 700.
            list.AddSelection(10, true);
            bed.Step();
            int clicked = -1;
            list.onClickItem.Add(c => clicked = list.GetChildIndex((GObject)c.data!));
            // Screen position is view top plus content position minus scroll: the middle of item
            // 10 is at 1150, so 100 + 1150 - 700 = 550.
            bed.Tap(new Vector2(300f, 100f + 1150f - 700f));
            Assert.Equal(10, clicked);
            DrawCall? text = bed.graphics.LastText("item 10");
            Assert.NotNull(text);
            Assert.Equal(new Rect(100f, 100f, 400f, 500f), text!.clip);
            // Item 0 is scrolled out of the view, so its text must not be drawn at all.
            Assert.Null(bed.graphics.LastText("item 0"));
        }
    }

    [Fact]
    public void Dragging_scrolls_the_content_and_a_press_that_became_a_drag_clicks_nothing()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            int clicks = 0;
            list.onClickItem.Add(() => clicks++);
            bed.Press(new Vector2(300f, 500f));
            // Ten moves of 20 make 200 in total. The range from 180 leaves room for distance used
            // up before the press counts as a drag.
            for (int i = 1; i <= 10; i++) bed.Move(new Vector2(300f, 500f - (i * 20f)));
            Assert.True(list.scrollPane!.isDragged);
            Assert.InRange(list.scrollPane.posY, 180f, 200f);
            // Holding still before the release lets the drag speed die away, so the list does not
            // glide on and stays in the same range.
            bed.Step(10);
            bed.Release();
            bed.Step(30);
            Assert.Equal(0, clicks);
            Assert.InRange(list.scrollPane.posY, 180f, 200f);
        }
    }

    [Fact]
    public void A_flick_glides_on_after_release_and_comes_to_rest_inside_the_content()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            // A fast drag, 300 units in 5 frames, released without a pause so that speed is left
            // for the glide.
            bed.Drag(new Vector2(300f, 550f), new Vector2(300f, 250f), 5);
            float atRelease = list.scrollPane!.posY;
            bed.Step(5);
            float later = list.scrollPane.posY;
            Assert.True(later > atRelease);
            // Long enough for the glide to end; ten more frames must then leave the position
            // exactly unchanged.
            bed.Step(240);
            float rest = list.scrollPane.posY;
            bed.Step(10);
            Assert.Equal(rest, list.scrollPane.posY);
            Assert.InRange(rest, later, 1690f);
        }
    }

    [Fact]
    public void Content_dragged_past_its_start_springs_back()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            bed.Press(new Vector2(300f, 200f));
            for (int i = 1; i <= 8; i++) bed.Move(new Vector2(300f, 200f + (i * 25f)));
            // The overshoot is read from where item 0 appears on screen: below 100 means the
            // content was pulled past its start.
            Assert.True(list.GetChildAt(0).LocalToRoot(Vector2.Zero).Y > 100f);
            bed.Step(10);
            bed.Release();
            bed.Step(30);
            Assert.Equal(0f, list.scrollPane!.posY);
            Assert.Equal(100f, list.GetChildAt(0).LocalToRoot(Vector2.Zero).Y, 2);
        }
    }

    [Fact]
    public void The_wheel_scrolls_by_notches()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            bed.Move(new Vector2(300f, 300f));
            // Negative notches scroll forward. The 5 notches back exceed the 2 forward, so the
            // position must stop at 0.
            bed.input.Wheel(-2f);
            bed.Step(20);
            Assert.Equal(2f * UIConfig.defaultScrollStep, list.scrollPane!.posY);
            bed.input.Wheel(5f);
            bed.Step(20);
            Assert.Equal(0f, list.scrollPane.posY);
        }
    }

    [Fact]
    public void A_paged_list_turns_pages_with_an_animation_and_wraps_back_by_modulo()
    {
        using var bed = new UITestBed();
        GList pages = bed.Show("ListScreen").GetChild("pages")!.asList!;
        ScrollPane sp = pages.scrollPane!;
        Assert.True(sp.pageMode);
        Assert.Equal(400f, pages.GetChildAt(0).width);
        sp.SetCurrentPageX(2, true);
        // After 6 frames the position must lie strictly between page 0 and page 2 at 800, which
        // proves that the turn is animated and not a jump.
        bed.Step(6);
        Assert.InRange(sp.posX, 1f, 799f);
        bed.Step(20);
        Assert.Equal(2, sp.currentPageX);
        Assert.Equal(800f, sp.posX);

        // The jump without animation must update currentPageX at once, because the next line reads
        // it: with five pages, (4 + 1) % 5 = 0.
        sp.SetCurrentPageX(4, false);
        sp.SetCurrentPageX((sp.currentPageX + 1) % pages.numItems, true);
        bed.Step(30);
        Assert.Equal(0, sp.currentPageX);
    }

    /// <summary>
    /// Pages are 400 wide, and both speed and distance decide. A drag of 150 is under half a page
    /// but takes only 2 frames, so it turns the page. A slow 60 falls back, and a slow 300 is past
    /// the half and goes on.
    /// </summary>
    [Theory]
    [InlineData(-150f, 2, 1)]
    [InlineData(-60f, 12, 0)]
    [InlineData(-300f, 12, 1)]
    public void A_swipe_on_a_paged_list_settles_on_a_whole_page(float dx, int frames, int expectedPage)
    {
        using var bed = new UITestBed();
        GList pages = bed.Show("ListScreen").GetChild("pages")!.asList!;
        bed.Drag(new Vector2(450f, 800f), new Vector2(450f + dx, 800f), frames);
        bed.Step(30);
        Assert.Equal(expectedPage * 400f, pages.scrollPane!.posX);
    }

    [Fact]
    public void Removing_an_item_closes_the_gap()
    {
        (UITestBed bed, GList list) = ColumnList();
        using (bed)
        {
            // Third in the list, at 220; once the item before it is gone and the layout is
            // refreshed, it must move up to 110.
            GObject third = list.GetChildAt(2);
            list.RemoveChildAt(1);
            list.EnsureBoundsCorrect();
            Assert.Equal(19, list.numItems);
            Assert.Equal(110f, third.y);
        }
    }
}
