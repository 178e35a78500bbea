using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.Platform;

namespace Client.UI;

/// <summary>
/// A line of fixed points set by <see cref="SetPoint"/>, with one more point that follows the first finger
/// between <see cref="SetStartOrEnd"/>(true) and (false); ending drops that trailing point.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "DrawLineByKeyboard")]
public sealed partial class DrawLineByKeyboard : Behaviour
{
    [ScriptIgnore, NotData] public LineRenderer? line;
    [ScriptIgnore, NotData] public int index;
    [ScriptIgnore, NotData] public bool isStart;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public DrawLineByKeyboard() { }

    public void SetData(float width, Color colour)
    {
        if (line is null) return;
        line.StartWidth = line.EndWidth = width;
        if (line.Material is { } material) material.Color = colour;
    }

    /// <summary>Makes the line exactly <paramref name="i"/> points long with <paramref name="position"/> as the last (0 empties it).</summary>
    public void SetPoint(int i, Vector3 position)
    {
        if (line is null) return;
        i = Math.Max(0, i);
        line.PositionCount = i;
        index = i;
        if (i > 0) line.SetPosition(i - 1, position);
    }

    /// <summary>Starts following the finger, or stops and cuts the line back to its fixed points.</summary>
    public void SetStartOrEnd(bool start)
    {
        isStart = start;
        if (!start && line is not null) line.PositionCount = index;
    }

    protected override void Awake() => line = SceneObject.GetComponent<LineRenderer>();

    protected override void Start()
    {
        if (line is not null) line.PositionCount = 0;
    }

    protected override void Update()
    {
        if (line is null || Input.TouchCount == 0 || !isStart) return;
        line.PositionCount = index + 1;
        line.SetPosition(index, new Vector3(Input.GetTouch(0).Position, 0));
    }
}
