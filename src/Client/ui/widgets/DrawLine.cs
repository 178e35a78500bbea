using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.Platform;

namespace Client.UI;

/// <summary>
/// Draws the path of the first finger with its object's line renderer: a point at the finger's screen position
/// (x, y, 0) for each frame it moves; lifting the finger clears the line. The width and colour given to
/// <see cref="InitData"/> are applied when it starts.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "DrawLine")]
public sealed partial class DrawLine : Behaviour
{
    [ScriptIgnore, NotData] public LineRenderer? line;
    [ScriptIgnore, NotData] public int index;
    [ScriptIgnore] public float mWidth = 0.1f;
    [ScriptIgnore] public Color mColor = new(0, 0, 1, 1);

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public DrawLine() { }

    public void InitData(float width, Color colour)
    {
        mWidth = width;
        mColor = colour;
    }

    protected override void Awake() => line = SceneObject.GetComponent<LineRenderer>();

    protected override void Start()
    {
        if (line is null) return;
        line.StartWidth = line.EndWidth = mWidth;
        if (line.Material is { } material) material.Color = mColor;
    }

    protected override void Update()
    {
        if (line is null || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Moved)
        {
            line.PositionCount = index + 1;
            line.SetPosition(index, new Vector3(touch.Position, 0));
            index++;
        }
        else if (touch.Phase == TouchPhase.Ended)
        {
            line.PositionCount = 0;
            index = 0;
        }
    }
}
