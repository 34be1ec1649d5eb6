using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ui;

/// <summary>
/// A scrolling grid on a scroll view that keeps only the cells of a window of item indices around the top visible row:
/// when the top row changes, cells that left the window are destroyed and cells for the indices that entered it are
/// made from <see cref="CellPerfab"/> (whose "Image/ID" label shows the index).
/// </summary>
public class LoopList : Behaviour
{
    private ScrollView? myScrollView;
    private RectangleTransform? myContent;
    public SceneObject? CellPerfab;
    public List<SceneObject> CellItemList = new();
    public Dictionary<SceneObject, int> CellIndexDic = new();
    public RectangleOffset MyGridPadding;
    public Vector2 MyGridSpacing;
    public Vector2 MyGridCellSize;
    private int creatCount = 15;
    private int dataCount = 68;
    private int StartIndex = 0;
    public int rowCellNum = 3;
    private int OffsetTopLineNum = 2;
    private int OffsetBottomLineNum = 2;

    /// <summary>Number of items (set with the scene, before it starts).</summary>
    public int DataCount { get => dataCount; set => dataCount = System.Math.Max(0, value); }

    /// <summary>Cells made at start, and the core width of the window.</summary>
    public int CreatCount { get => creatCount; set => creatCount = System.Math.Max(0, value); }

    /// <summary>Item index of the first cell of the top visible row, as last handled.</summary>
    public int CurrentStartIndex => StartIndex;

    protected override void OnStart() => Init();

    private bool VerticalOnly => myScrollView && myScrollView!.vertical && !myScrollView.horizontal;

    public void Init()
    {
        CellItemList.Clear();
        CellIndexDic.Clear();
        myScrollView = GetComponent<ScrollView>();
        myContent = myScrollView ? myScrollView!.content : null;
        if (CellPerfab && CellPerfab!.transform is RectangleTransform cellRect) MyGridCellSize = cellRect.sizeDelta;
        var viewRect = transform as RectangleTransform;
        // a view narrower than one cell still gets one cell per row
        rowCellNum = MyGridCellSize.X > 0 && viewRect != null ? System.Math.Max(1, (int)(viewRect.sizeDelta.X / MyGridCellSize.X)) : 1;
        SetContentAnchors();
        if (myContent)
        {
            myContent!.sizeDelta = SetContentSize();
            myContent.anchoredPosition = Vector2.Zero;
        }
        StartIndex = 0;
        for (int i = 0; i < creatCount; i++) CreatCell(i);
        if (myScrollView)
        {
            myScrollView!.onValueChanged.RemoveAllListeners();
            myScrollView.onValueChanged.AddListener(OnValueChanged);
        }
    }

    public void SetContentAnchors()
    {
        if (!myScrollView || !myContent) return;
        if (myScrollView!.vertical && !myScrollView.horizontal)
        {
            myContent!.anchorMin = new Vector2(0, 1);
            myContent.anchorMax = new Vector2(1, 1);
        }
        else if (myScrollView.horizontal && !myScrollView.vertical)
        {
            myContent!.anchorMin = new Vector2(0, 0);
            myContent.anchorMax = new Vector2(0, 1);
        }
    }

    /// <summary>The content size for all items: a row gap after every row, the top margin, no bottom margin.</summary>
    public Vector2 SetContentSize()
    {
        if (!VerticalOnly || !myContent) return Vector2.Zero;
        int rows = (int)MathF.Ceiling(dataCount / (float)rowCellNum);
        return new Vector2(myContent!.sizeDelta.X, MyGridSpacing.Y * rows + MyGridCellSize.Y * rows + MyGridPadding.top);
    }

    /// <summary>Position of an item's cell from the content's top-left corner.</summary>
    public Vector3 GetCellPosition(int cellIndex)
    {
        if (!VerticalOnly) return Vector3.Zero;
        int row = cellIndex / rowCellNum;
        int column = cellIndex - row * rowCellNum;
        return new Vector3(
            MyGridSpacing.X * column + MyGridCellSize.X * column + MyGridPadding.left,
            -(MyGridSpacing.Y * row + MyGridCellSize.Y * row + MyGridPadding.top),
            0);
    }

    public int GetCurrentIndex()
    {
        if (!myScrollView || !myScrollView!.vertical || !myContent) return 0;
        return (int)MathF.Floor(myContent!.anchoredPosition.Y / (MyGridCellSize.Y + MyGridSpacing.Y)) * rowCellNum;
    }

    public void CreatCell(int cellIndex)
    {
        var cell = GetItemInPool();
        if (cell == null) return;
        cell.SetActive(true);
        var text = cellIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cell.name = text;
        var id = cell.transform.Find("Image/ID")?.sceneObject.GetComponent<TextLabel>();
        if (id != null) id.text = text;
        if (myContent) cell.transform.SetParent(myContent, true);
        if (cell.transform is RectangleTransform rt)
        {
            rt.pivot = new Vector2(0, 1);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            var p = GetCellPosition(cellIndex);
            rt.anchoredPosition = new Vector2(p.X, p.Y);
        }
        CellItemList.Add(cell);
        CellIndexDic[cell] = cellIndex;
    }

    /// <summary>Handles a scroll: nothing unless the top visible row changed, then the window of cells follows it.</summary>
    public void OnValueChanged(Vector2 position)
    {
        int current = GetCurrentIndex();
        if (current < 0 || current == StartIndex) return;
        StartIndex = current;
        int first = System.Math.Max(current - rowCellNum * OffsetTopLineNum, 0);
        int last = System.Math.Min(creatCount + StartIndex + rowCellNum * OffsetBottomLineNum, dataCount);
        for (int i = CellItemList.Count - 1; i >= 0; i--)
        {
            var cell = CellItemList[i];
            if (!CellIndexDic.TryGetValue(cell, out int index) || index < first || index > last) ReturnCell(cell);
        }
        for (int index = first; index < last; index++)
            if (!CellIndexDic.ContainsValue(index)) CreatCell(index);
    }

    public void ReturnCell(SceneObject cell)
    {
        cell.SetActive(false);
        CellItemList.Remove(cell);
        CellIndexDic.Remove(cell);
        ReturnItemToPool(cell);
    }

    /// <summary>A new cell: a copy of the template.</summary>
    public SceneObject? GetItemInPool() => CellPerfab ? SceneObject.Copy(CellPerfab!) : null;

    public void ReturnItemToPool(SceneObject cell) => Destroy(cell);
}
