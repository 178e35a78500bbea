using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

// The cells, the visible window and the per-frame matching of cells and items.
public sealed partial class UIWrapContent
{
    readonly List<CustomRect> _visible = new();

    /// <summary>The cell of entry <paramref name="index"/>: one spacing after each cell along the axis, from 0 (or −h across).</summary>
    CustomRect CellOf(int index)
    {
        float w = mCellSize.X, h = mCellSize.Y;
        return mHorizontal
            ? new CustomRect(GetBlockSizeX() * index, -h, w, h, index)
            : new CustomRect(0, -h - GetBlockSizeY() * index, w, h, index);
    }

    void BuildCells(int count)
    {
        mCRectDic = new Dictionary<int, CustomRect>(Math.Max(0, count));
        for (int i = 0; i < count; i++) mCRectDic[i] = CellOf(i);
    }

    /// <summary>Takes the content's rectangle, the visible size and the scroll view from the grandparent.</summary>
    void TakeView()
    {
        mRectTransform = SceneObject.GetComponent<RectTransform>();
        var view = Transform.Parent?.Parent;
        mMaskSize = view?.SceneObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
        ResetWindow();
        mScrollRect = view?.SceneObject.GetComponent<ScrollRect>();
        InitScrollDirection();
    }

    void ResetWindow() => mMaskRect = new Rect(0, -mMaskSize.Y, mMaskSize.X, mMaskSize.Y);

    /// <summary>Sizes the content for <paramref name="count"/> entries (none below 0) and lets it scroll only when it is longer than the view.</summary>
    void Resize(int count)
    {
        count = Math.Max(0, count);
        if (mRectTransform is { } content)
        {
            var size = content.SizeDelta;
            if (mHorizontal)
            {
                size.X = GetBlockSizeX() * count;
                if (mScrollRect is not null) mScrollRect.Horizontal = size.X > mMaskSize.X;
            }
            else
            {
                size.Y = GetBlockSizeY() * count;
                if (mScrollRect is not null) mScrollRect.Vertical = size.Y > mMaskSize.Y;
            }
            content.SizeDelta = size;
        }
        ResetWindow();
    }

    void FreeAll()
    {
        foreach (var item in mContentItemList)
            if (EngineObject.IsAlive(item)) item.CstRect = null;
    }

    void RenderPass()
    {
        MoveWindow();
        FindVisible();
        foreach (var item in mContentItemList)
        {
            if (!EngineObject.IsAlive(item)) continue;
            if (item.mCstRect is null ? item.SceneObject.ActiveSelf : !_visible.Contains(item.mCstRect)) item.CstRect = null;
        }
        foreach (var cell in _visible)
        {
            if (Holder(cell) is not null) continue;
            var free = FirstFree();
            if (free is null) return;
            free.CstRect = cell;
            UpdateRenderItemPos(free.SceneObject, cell);
            if (ScriptFunctions.IsLive(onInitializeItem)) onInitializeItem!.Call(free.SceneObject, cell.mIndex, free.realIndex);
        }
    }

    void MoveWindow()
    {
        var at = mRectTransform?.AnchoredPosition ?? Vector2.Zero;
        if (mHorizontal) mMaskRect.X = -at.X;
        else mMaskRect.Y = -mMaskSize.Y - at.Y;
    }

    /// <summary>
    /// The cells that overlap the window, in entry order. Cells sit at fixed steps along the axis, so only the
    /// indices the window spans are looked at; with a step that is not positive every cell is tested.
    /// </summary>
    void FindVisible()
    {
        _visible.Clear();
        float stride = mHorizontal ? GetBlockSizeX() : GetBlockSizeY();
        if (!(stride > 0))
        {
            foreach (var cell in mCRectDic.Values)
                if (cell.Overlaps(mMaskRect)) _visible.Add(cell);
            _visible.Sort(static (a, b) => a.mIndex.CompareTo(b.mIndex));
            return;
        }
        // Along the axis the window covers [lo, hi); entry i covers [i·stride, i·stride + length) measured from the start.
        float lo = mHorizontal ? mMaskRect.X : -(mMaskRect.Y + mMaskRect.Height);
        float hi = lo + (mHorizontal ? mMaskRect.Width : mMaskRect.Height);
        float length = mHorizontal ? mCellSize.X : mCellSize.Y;
        double first = Math.Floor((lo - length) / stride), last = Math.Ceiling(hi / stride);
        if (double.IsNaN(first) || double.IsNaN(last)) return;
        long from = (long)Math.Max(0, first), to = (long)Math.Min(int.MaxValue - 1, last);
        for (long i = from; i <= to; i++)
            if (mCRectDic.TryGetValue((int)i, out var cell) && cell.Overlaps(mMaskRect)) _visible.Add(cell);
    }

    UIContentItem? Holder(CustomRect cell)
    {
        foreach (var item in mContentItemList)
            if (ReferenceEquals(item.mCstRect, cell)) return item;
        return null;
    }

    UIContentItem? FirstFree()
    {
        foreach (var item in mContentItemList)
            if (EngineObject.IsAlive(item) && item.mCstRect is null) return item;
        return null;
    }
}
