using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Plays <see cref="mSpriteList"/> as a flipbook on its object's image at <see cref="mFPS"/> frames per second,
/// once or in a loop, at most one frame per update (time beyond a period carries over), optionally sizing the
/// image to each frame. A run without loop stops with its last frame shown and the index back at the first.
/// Its start step and its per-frame step can be replaced by a derived component.
/// </summary>
public class UICustomAnimation : Behaviour
{
    public int mFPS = 10;
    public bool mLoop = true;
    public bool mIsNativeSize = true;
    public Image? mSprite;
    public float mDelta;
    public int mIndex;
    public bool mActive = true;
    public List<Sprite?> mSpriteList = new();

    public int frames => mSpriteList.Count;

    public int framesPerSecond
    {
        get => mFPS;
        set => mFPS = value;
    }

    public bool loop
    {
        get => mLoop;
        set => mLoop = value;
    }

    public bool isPlaying => mActive;

    public bool isNativeSize
    {
        get => mIsNativeSize;
        set => mIsNativeSize = value;
    }

    /// <summary>The sprite the image shows; none without an image.</summary>
    public Sprite? CurSprite() => mSprite?.Sprite;

    public string? CurSpriteName() => mSprite?.Sprite?.Name;

    /// <summary>Plays on from the current frame.</summary>
    public void Play() => mActive = true;

    public void Pause() => mActive = false;

    /// <summary>Shows the first frame (sized to it when native size is on); the play state and carried time stay.</summary>
    public void ResetToBeginning()
    {
        mIndex = 0;
        if (mSprite is null || mSpriteList.Count == 0) return;
        mSprite.Sprite = mSpriteList[0];
        if (mIsNativeSize) mSprite.SetNativeSize();
    }

    public void NextSprite()
    {
        if (mSpriteList.Count == 0) return;
        mIndex = mIndex + 1 >= mSpriteList.Count ? 0 : mIndex + 1;
        ShowStepped();
    }

    public void PrevioursSprite()
    {
        if (mSpriteList.Count == 0) return;
        mIndex = mIndex - 1 < 0 ? mSpriteList.Count - 1 : mIndex - 1;
        ShowStepped();
    }

    /// <summary>Removes the empty entries, keeping the order of the others.</summary>
    public void CleanUpSpriteList() => mSpriteList.RemoveAll(s => s is null);

    protected override void Start()
    {
        mSprite = SceneObject.GetComponent<Image>() ?? SceneObject.AddComponent<Image>();
        ResetToBeginning();
    }

    protected override void Update()
    {
        if (!mActive || mSpriteList.Count < 2 || mFPS < 1) return;
        mDelta += World.Current.Time.DeltaTime;
        float period = 1f / mFPS;
        if (!(mDelta > period)) return;
        mDelta -= period;
        mIndex++;
        if (mIndex >= mSpriteList.Count)
        {
            mIndex = 0;
            mActive = mLoop;
            if (!mLoop) return;
        }
        if (mSprite is null) return;
        var sprite = mSpriteList[mIndex];
        mSprite.Sprite = sprite;
        if (!mIsNativeSize || sprite is null) return;
        var size = sprite.Rect.Size;
        var pivot = sprite.Pivot * size;
        mSprite.RectTransform.SizeDelta = size;
        mSprite.Transform.LocalPosition = new Vector3(size.X / 2 - pivot.X, size.Y / 2 - pivot.Y, 0);
    }

    void ShowStepped()
    {
        if (mSprite is null) return;
        mSprite.Sprite = mSpriteList[mIndex];
        if (mIsNativeSize) mSprite.SetNativeSize();
    }
}
