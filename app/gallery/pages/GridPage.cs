using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.ui;

namespace vantor.app.gallery.pages;

/// <summary>The recycling grid with 100,000 items and its live cell count.</summary>
public sealed class GridPage : GalleryPage
{
    public const int Items = 100_000;

    public override string TitleKey => "page.grid";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "grid.intro");
        var stats = GalleryUI.Label(c, "grid.stats", 20, "Stats");
        var row = GalleryUI.Row(c, 44, "Jumps");
        var holder = GalleryUI.Box(c, "GridHolder", -1, 420, GalleryUI.Rgb(36, 38, 46));

        var grid = MakeGrid(holder.transform, new Vector2(5 * 110 + 10, 410), Items);
        var view = grid.GetComponent<ScrollView>()!;
        GalleryUI.Button(row, "grid.top", () => view.verticalNormalizedPosition = 1, 120, 40, "Top");
        GalleryUI.Button(row, "grid.middle", () => view.verticalNormalizedPosition = 0.5f, 120, 40, "Middle");
        GalleryUI.Button(row, "grid.bottom", () => view.verticalNormalizedPosition = 0, 120, 40, "Bottom");
        var shown = content.AddComponent<GridStats>();
        shown.Grid = grid;
        shown.Label = stats;
    }

    /// <summary>
    /// A vertical scroll view of the given size at the top left of <paramref name="parent"/> with a recycling grid of
    /// 100 x 100 cells, 25 made at start ("Image/ID" shows the item's index).
    /// </summary>
    public static LoopList MakeGrid(Transform parent, Vector2 size, int items)
    {
        var view = UI.CreateScrollView("Grid", parent, size, verticalStack: false);
        view.rectTransform.Place(new Vector2(0, 1), size, new Vector2(5, -5));
        view.GetComponent<Image>()!.color = GalleryUI.Rgb(28, 28, 34);
        var cell = UI.Create("Cell", parent);
        cell.sizeDelta = new Vector2(100, 100);
        var image = UI.CreateImage("Image", cell, GalleryUI.ButtonColor, Vector2.Zero);
        image.cornerRadius = 8;
        image.rectTransform.Stretch(2);
        var id = GalleryUI.Literal(image.transform, "", 22, "ID");
        id.alignment = Alignment.MiddleCenter;
        id.rectTransform.Stretch();
        cell.sceneObject.SetActive(false);
        var grid = view.sceneObject.AddComponent<LoopList>();
        grid.CellPerfab = cell.sceneObject;
        grid.MyGridPadding = new RectangleOffset(5, 0, 5, 0);
        grid.MyGridSpacing = new Vector2(10, 10);
        grid.DataCount = items;
        grid.CreatCount = 25;                    // five rows of five: the view shows about four
        return grid;
    }
}

/// <summary>Shows the grid's live cell count and top row as they change.</summary>
public sealed class GridStats : Behaviour
{
    public LoopList? Grid;
    public TextLabel? Label;
    private int _cells = -1, _start = -1;

    protected override void OnFrame()
    {
        if (!Grid || !Label) return;
        int cells = Grid!.CellItemList.Count, start = Grid.CurrentStartIndex;
        if (cells == _cells && start == _start) return;
        _cells = cells;
        _start = start;
        GalleryUI.SetArgs(Label!, cells.ToString(System.Globalization.CultureInfo.InvariantCulture), start.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
    }
}
