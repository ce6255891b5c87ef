/*
 * Runs several list views from Lua through the CS bindings and checks, from C#, what the callbacks
 * logged and what the views hold. Run executes a chunk in the test's one environment: globals such
 * as view and log survive to the next Run, while locals do not. Where a test puts Screen in front
 * of its own script, both form one chunk and share the locals as well. Screen leaves the view
 * component to the test, which sets templates and callbacks before it refills, since the refill
 * leads to those callbacks.
 */
using Engine.Scripting;
using Xunit;

namespace TQ.Lists.Tests;

/// <summary>Every list built and driven from a script through the real bindings, with its callbacks in Lua.</summary>
public class LuaListTests : ListFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the globals of one script cannot
    /// reach another test.
    /// </summary>
    readonly LuaEnvironment lua = new();

    public LuaListTests() => lua.RegisterStandardBuiltins();

    /// <summary>
    /// The environment goes first, while the fixture whose objects its scripts hold has not been
    /// disposed yet.
    /// </summary>
    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives the chunk's return values in order. Lua integers arrive as long, which is why the
    /// checks compare with 6L or cast to long first.
    /// </summary>
    object[] Run(string code) => lua.DoString(code, "test");

    // A screen-overlay canvas, a scroll view 300 x 300 at its centre and a 100 x 100 template, in Lua.
    const string Screen = """
        local UI, V = CS.Engine.UI, CS.Engine.Values
        local function rect(parent, name, w, h)
            local go = CS.Engine.Core.SceneObject(name, true)
            go.Transform:SetParent(parent, false)
            go.RectTransform.SizeDelta = V.Vector2(w, h)
            return go.RectTransform
        end
        local canvas = CS.Engine.Core.SceneObject('Canvas', true)
        canvas:AddComponent(UI.Canvas)
        root = rect(canvas.Transform, 'list', 300, 300)
        viewport = rect(root, 'viewport', 300, 300)
        content = rect(viewport, 'content', 300, 300)
        content.AnchorMin = V.Vector2(0, 1); content.AnchorMax = V.Vector2(0, 1); content.Pivot = V.Vector2(0, 1)
        local function template(name)
            local t = rect(root, name, 100, 100)
            t.AnchorMin = V.Vector2(0, 1); t.AnchorMax = V.Vector2(0, 1); t.Pivot = V.Vector2(0, 1)
            t.SceneObject:AddComponent(UI.Image)
            return t.SceneObject:AddComponent(CS.TQ.TQCell)
        end
        scroll = root.SceneObject:AddComponent(UI.Scrolling.ScrollRect)
        scroll.Content = content
        scroll.Viewport = viewport
        scroll.Horizontal = false
        templateA, templateB = template('a'), template('b')
        log = {}
        cells = {}
        """;

    [Fact]
    public void The_common_view_calls_its_script_for_cells_fills_selection_and_moves()
    {
        // Refilling 20 items at 5 moves the content to 400 and fills from data index 4, so objects
        // 1, 2 and 3 come to hold data 4, 5 and 6. Selecting data index 6 is then reported with
        // object number 3, while GetSelectedIndex gives back the data index.
        Run(Screen + """
            view = root.SceneObject:AddComponent(CS.TQ.TQScrollRectCommon)
            view.tqCell = templateA
            view:SetCellHeight(100)
            view:SetCellWidth(100)
            view:SetOnInstantiateCellAction(function(go) log[#log + 1] = 'made ' .. go:GetComponent(CS.TQ.TQCell).objIndex end)
            view:SetRefreshAction(function(d, o) log[#log + 1] = 'fill ' .. d .. '/' .. o end)
            view:SetSelectedAction(function(s, o) if s then log[#log + 1] = 'selected ' .. o end end)
            view:SetAnchoredPositionChange(function(x, y) log[#log + 1] = string.format('at %d', y) end)
            view:RefillCells(20, 5)
            view:SetSelected(6)
            """);
        // For a new cell the instantiate callback runs before the refresh callback, so a script
        // may set up per-object state in the first and rely on it in the second.
        Assert.Equal(new object[] { "made 1", "fill 4/1", "made 2", "fill 5/2" }, Run("return log[1], log[2], log[3], log[4]"));
        Assert.Contains("at 400", Log());
        Assert.Contains("selected 3", Log());
        Assert.Equal(6L, Run("return view:GetSelectedIndex()")[0]);
    }

    /// <summary>
    /// Reads the table with long keys from 1 to its length, as Lua numbers a list, and turns
    /// entries into text so that they can be searched as strings.
    /// </summary>
    List<string> Log()
    {
        var table = (LuaTableRef)Run("return log")[0];
        return Enumerable.Range(1, table.Length).Select(i => table[(long)i]?.ToString()).ToList();
    }

    [Fact]
    public void The_grid_and_multi_template_views_ask_the_script_for_templates()
    {
        // The object is switched off before the component is added and on again once templates,
        // line count and functions are set, so the view does not become active without them. The
        // refill comes after that.
        Run(Screen + """
            root.SceneObject:SetActive(false)
            view = root.SceneObject:AddComponent(CS.TQ.TQScrollRectMultCell)
            view.tqCells = { templateA, templateB }
            view.preLineCount = 3
            view:SetGetCellIndexFunc(function(d) return d % 2 == 0 and 2 or 1 end)
            view:SetRefreshAction(function(d, o) log[#log + 1] = d end)
            root.SceneObject:SetActive(true)
            view:RefillCells(30, 0)
            """);
        Frames(1);
        // Three lines of 100 fill the 300 view with three cells each, hence nine refreshes.
        Assert.Equal(9L, Run("return #log")[0]);
        var view = (TQScrollRectMultCell)Run("return view")[0];
        // Template numbers count from 1, in the order of tqCells: 2 is templateB, the script's
        // answer for even indices.
        Assert.All(view.ActiveCells, c => Assert.Equal(c.dataIndex % 2 == 0 ? 2 : 1, view.TemplateOf(c)));
    }

    [Fact]
    public void The_multi_size_view_lets_the_script_size_each_cell()
    {
        // The refresh callback receives only numbers, so the instantiate callback files each cell
        // under its objIndex for the lookup. The Height set during the refresh is what the view
        // then uses to place the next cell.
        Run(Screen + """
            view = root.SceneObject:AddComponent(CS.TQ.TQScrollRectMultSize)
            view.tqCell = templateA
            view.spacing = 10
            view:SetOnInstantiateCellAction(function(go) local c = go:GetComponent(CS.TQ.TQCell); cells[c.objIndex] = c end)
            view:SetRefreshAction(function(d, o) cells[o].Height = 20 * d end)
            view:RefillCells(3, 0)
            """);
        Frames(1);
        var view = (TQScrollRectMultSize)Run("return view")[0];
        // Heights are 20, 40 and 60 with 10 between: 0, then 20 + 10 = 30, then 30 + 40 + 10 = 80,
        // negative because the list runs downwards.
        Assert.Equal(new[] { 0f, -30f, -80f }, view.ActiveCells.Select(c => c.AnchoredPosition.Y));
    }

    [Fact]
    public void The_loop_scroll_rect_and_the_carousel_are_driven_from_a_script()
    {
        // Here a VerticalLayoutGroup and a ContentSizeFitter on the content do the layout, so the
        // script builds its own tree instead of using Screen.
        Run("""
            local UI, V = CS.Engine.UI, CS.Engine.Values
            local function rect(parent, name, w, h)
                local go = CS.Engine.Core.SceneObject(name, true)
                go.Transform:SetParent(parent, false)
                go.RectTransform.SizeDelta = V.Vector2(w, h)
                return go.RectTransform
            end
            local canvas = CS.Engine.Core.SceneObject('Canvas', true)
            canvas:AddComponent(UI.Canvas)
            local root = rect(canvas.Transform, 'loop', 300, 500)
            local viewport = rect(root, 'viewport', 300, 500)
            local content = rect(viewport, 'content', 300, 0)
            content.Pivot = V.Vector2(0.5, 1)
            content.AnchoredPosition = V.Vector2(0, 250)
            local column = content.SceneObject:AddComponent(UI.Layout.VerticalLayoutGroup)
            column.ChildForceExpandHeight = false
            content.SceneObject:AddComponent(UI.Layout.ContentSizeFitter).VerticalFit = 2
            local cell = rect(root, 'cell', 300, 100)
            cell.SceneObject:AddComponent(UI.Layout.LayoutElement).PreferredHeight = 100
            local template = cell.SceneObject:AddComponent(CS.TQ.TQCell)
            cell.SceneObject:SetActive(false)
            loop = root.SceneObject:AddComponent(CS.TQ.VerticalScrollRectOld)
            loop.tqCell = template
            loop.content = content
            loop.viewport = viewport
            loop.movementType = CS.TQ.ScrollRectBaseOld.MovementType.Clamped
            loop:SetTotalCount(40)
            shown = {}
            loop:AddRefreshAction(function(d, o) shown[#shown + 1] = d end)
            loop:AddOnInstantiateCellAction(function(go) made = (made or 0) + 1 end)
            loop:AddSetSelectedAction(function(s, o) if s then picked = o end end)
            loop:AddOnvalueChangedFunc(function(p) moved = p.Y end)
            loop:RefillCells(11)
            loop:SetSelected(12)
            loop:ScrollToCell(30, 2000, true)
            """);
        // ScrollToCell works over a number of frames: the refill opened at cell 10, so some 20
        // cells of 100 units lie between the start and cell 30.
        Frames(120);
        var loop = (VerticalScrollRectOld)Run("return loop")[0];
        Assert.Contains(30, Enumerable.Range(loop.CellStartIndex, loop.CellEndIndex - loop.CellStartIndex));
        Assert.Equal(new object[] { 10L, true }, Run("return shown[1], moved ~= nil"));
        // Many more cells pass by than the ten objects allowed here, so cells that leave the
        // window have to be reused.
        Assert.True((long)Run("return made")[0] <= 10);
        Assert.NotNull(Run("return picked")[0]);
        Assert.Equal(ScrollRectBaseOld.MovementType.Clamped, loop.movementType);

        // This is a new chunk, so UI and V are declared again, and the canvas made by the first
        // script is found through Canvas.Roots.
        Run("""
            local UI, V = CS.Engine.UI, CS.Engine.Values
            local go = CS.Engine.Core.SceneObject('carousel', true)
            go.Transform:SetParent(CS.Engine.UI.Canvas.Roots()[0].Transform, false)
            local content = CS.Engine.Core.SceneObject('content', true)
            content.Transform:SetParent(go.Transform, false)
            local grid = content:AddComponent(UI.Layout.GridLayoutGroup)
            grid.CellSize = V.Vector2(100, 100)
            grid.ConstraintMode = 2
            grid.ConstraintCount = 1
            content:AddComponent(UI.Layout.ContentSizeFitter).HorizontalFit = 2
            local card = CS.Engine.Core.SceneObject('card', true)
            card.Transform:SetParent(go.Transform, false)
            local marker = CS.Engine.Core.SceneObject('marker', true)
            marker.Transform:SetParent(go.Transform, false)
            center = go:AddComponent(CS.TQ.ScrollRectCenter)
            center.Content = content.RectTransform
            center.Vertical = false
            carousel = go:AddComponent(CS.TQ.ScrollRectCenterController)
            carousel.tqCell = card:AddComponent(CS.TQ.TQCell)
            carousel.centerTransform = marker.RectTransform
            centred = {}
            carousel:AddOnCenterAction(function(i) centred[#centred + 1] = i end)
            carousel:SetTotalCount(5)
            carousel:RefillCells(0)
            carousel:MoveTo(3, true)
            carousel:MoveRight()
            """);
        Frames(2);
        // At once to 3; then, at the end of the frame, the refill's own centre step (0) and the move right (4).
        Assert.Equal(new object[] { 3L, 0L, 4L, true }, Run("return centred[1], centred[2], centred[3], center.scrollRectCenterController == carousel"));
        Assert.Empty(Errors);
    }
}
