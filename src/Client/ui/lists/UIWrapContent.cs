using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Turns a scroll view's content into a list of any length shown by a small pool of items: a single column
/// (vertical) or row (<see cref="mHorizontal"/>) of equal cells of <see cref="mCellSize"/> with
/// <see cref="mSpacingSize"/> after each. Each frame the cells that overlap the visible window get items, items
/// whose cells left it are freed, and <see cref="onInitializeItem"/> fills each newly bound item with
/// (item object, entry index, pool slot). The component sits on the content; the content's parent is the
/// viewport and the viewport's parent carries the scroll view, whose rectangle is the visible size.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "UIWrapContent")]
public sealed partial class UIWrapContent : Behaviour
{
    public Vector2 mCellSize;
    public Vector2 mSpacingSize;
    public SceneObject? mRenderItem;
    [ScriptIgnore] public int mRenderCount;
    [ScriptIgnore, NotData] public Vector2 mMaskSize;
    [ScriptIgnore, NotData] public Rect mMaskRect;
    [ScriptIgnore, NotData] public ScrollRect? mScrollRect;
    [ScriptIgnore, NotData] public RectTransform? mRectTransform;
    [ScriptIgnore, NotData] public List<UIContentItem> mContentItemList = new();
    [ScriptIgnore, NotData] public Dictionary<int, CustomRect> mCRectDic = new();
    [ScriptIgnore, NotData] public bool mIsInit;
    [NotData] public LuaFunction? onInitializeItem;
    public bool mHorizontal;
    public int minIndex;
    public int maxIndex;

    Routine? _locate;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public UIWrapContent() { }

    /// <summary>Sets the item initialiser; the function held before is dropped without release.</summary>
    public void SetOnInitializeItem(LuaFunction? func) => onInitializeItem = func;

    /// <summary>Sets the item initialiser of <paramref name="go"/>'s list; nothing when it has none.</summary>
    public static void SetOnInitializeItem(SceneObject? go, LuaFunction? func)
    {
        if (EngineObject.IsAlive(go) && go!.GetComponent<UIWrapContent>() is { } list) list.onInitializeItem = func;
    }

    /// <summary>A list runs along the axis its scroll view does not scroll vertically on.</summary>
    public void InitScrollDirection()
    {
        if (mScrollRect is not null) mHorizontal = !mScrollRect.Vertical;
    }

    /// <summary>Makes the content's children the pool, each bound to the cell of its position; nothing once initialised or without children.</summary>
    public void InitRenderList()
    {
        if (mIsInit || Transform.ChildCount == 0) return;
        TakeView();
        mContentItemList.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            var item = child.GetComponent<UIContentItem>() ?? child.AddComponent<UIContentItem>();
            item.realIndex = i;
            mContentItemList.Add(item);
            child.SetActive(false);
        }
        mRenderCount = mContentItemList.Count;
        BuildCells(mRenderCount);
        Resize(mRenderCount);
        foreach (var item in mContentItemList)
        {
            item.CstRect = mCRectDic[item.realIndex];
            UpdateRenderItemPos(item.SceneObject, item.CstRect);
        }
        mIsInit = true;
    }

    /// <summary>
    /// Stores the template and, when not yet initialised, builds the pool from copies of it (enough for the view
    /// plus one), each hidden on the cell of its slot; returns the pool's objects in slot order, or nil when the
    /// list was initialised before.
    /// </summary>
    public List<SceneObject>? InitRenderList(SceneObject? template)
    {
        mRenderItem = template;
        if (mIsInit) return null;
        TakeView();
        float view = mHorizontal ? mMaskSize.X : mMaskSize.Y;
        float stride = mHorizontal ? GetBlockSizeX() : GetBlockSizeY();
        mRenderCount = stride > 0 && template is not null ? (int)MathF.Ceiling(view / stride) + 1 : 0;
        BuildCells(mRenderCount);
        Resize(mRenderCount);
        var objects = new List<SceneObject>(mRenderCount);
        for (int k = 0; k < mRenderCount; k++)
        {
            var copy = EngineObject.Instantiate(template!, Transform);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            copy.Layer = SceneObject.Layer;
            var item = copy.GetComponent<UIContentItem>() ?? copy.AddComponent<UIContentItem>();
            item.realIndex = k;
            item.CstRect = mCRectDic[k];
            mContentItemList.Add(item);
            copy.SetActive(false);
            UpdateRenderItemPos(copy, item.CstRect);
            objects.Add(copy);
        }
        mIsInit = true;
        return objects;
    }

    /// <summary>Makes the list <paramref name="count"/> entries long and frees every item.</summary>
    public void SetMaxIndex(int count)
    {
        RequireInit(nameof(SetMaxIndex));
        maxIndex = count;
        BuildCells(count);
        Resize(count);
        FreeAll();
    }

    /// <summary>Appends <paramref name="count"/> entries and frees every item.</summary>
    public void AddItem(int count)
    {
        RequireInit(nameof(AddItem));
        for (int i = 0; i < count; i++)
        {
            mCRectDic[maxIndex] = CellOf(maxIndex);
            maxIndex++;
        }
        Resize(maxIndex);
        FreeAll();
    }

    /// <summary>Removes <paramref name="count"/> entries from the end (never below none) and frees every item.</summary>
    public void RemoveItem(int count)
    {
        RequireInit(nameof(RemoveItem));
        for (int i = 0; i < count && maxIndex > 0; i++)
        {
            maxIndex--;
            mCRectDic.Remove(maxIndex);
        }
        Resize(maxIndex);
        FreeAll();
    }

    /// <summary>Runs the frame's pass now: frees the items whose cells left the view and binds the cells that entered it.</summary>
    public void UpdateRender()
    {
        RequireInit(nameof(UpdateRender));
        RenderPass();
    }

    public float GetBlockSizeX() => mCellSize.X + mSpacingSize.X;

    public float GetBlockSizeY() => mCellSize.Y + mSpacingSize.Y;

    public void SetCellSize(float width, float height) => mCellSize = new Vector2(width, height);

    public void SetSpacingSize(int x, int y) => mSpacingSize = new Vector2(x, y);

    /// <summary>Places an item over a cell (items are anchored at the content's upper-left corner with their pivot at their lower left).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a member of the list's binding, called on the list")]
    public void UpdateRenderItemPos(SceneObject item, CustomRect cell)
    {
        var rt = item.GetComponent<RectTransform>();
        if (rt is null) return;
        var local = rt.Transform.LocalPosition;
        if (local.Z != 0) rt.Transform.LocalPosition = local with { Z = 0 };
        rt.AnchoredPosition = cell.mRect.Position;
    }

    /// <summary>
    /// Scrolls to entry <paramref name="index"/> (0 to <see cref="maxIndex"/>) in <paramref name="delay"/> seconds of
    /// game time, linearly, stopping a locate that runs; vertical lists first jump to the top.
    /// </summary>
    public void LocateRenderItemAtIndex(int index, float delay)
    {
        RequireInit(nameof(LocateRenderItemAtIndex));
        if (index < 0 || index > maxIndex) throw new ScriptUsageException("Locate Index Error" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var content = mRectTransform!;
        var start = content.AnchoredPosition;
        var target = Vector2.Zero;
        if (index > 0)
        {
            int k = index - 1;
            if (mHorizontal)
                target = new Vector2(MathF.Max(-GetBlockSizeX() * k, mMaskRect.Width - content.Rect.Width), start.Y);
            else
                target = new Vector2(start.X, MathF.Min(GetBlockSizeY() * k - mSpacingSize.Y, content.Rect.Height - mMaskRect.Height));
        }
        if (!mHorizontal)
        {
            start = start with { Y = 0 };
            content.AnchoredPosition = start;
        }
        StopRoutine(_locate);
        _locate = StartRoutine(Locate(start, target, delay));
    }

    protected override void Update()
    {
        if (mIsInit) RenderPass();
    }

    protected override void OnDestroy() => onInitializeItem = null;

    IEnumerator<object?> Locate(Vector2 start, Vector2 target, float delay)
    {
        yield return WaitEndOfFrame.Instance;
        float elapsed = 0;
        while (true)
        {
            elapsed += World.Current.Time.DeltaTime;
            if (elapsed > delay)
            {
                mRectTransform!.AnchoredPosition = target;
                _locate = null;
                yield break;
            }
            float t = Math.Clamp(elapsed / delay, 0, 1);
            mRectTransform!.AnchoredPosition = start + (target - start) * t;
            yield return WaitEndOfFrame.Instance;
        }
    }

    void RequireInit(string member)
    {
        if (!mIsInit) throw new ScriptUsageException($"UIWrapContent.{member}: the list is not initialised (call InitRenderList first)");
    }
}
