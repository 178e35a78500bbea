using System.Numerics;

namespace Engine.Graphics;

/// <summary>One recorded debug line: its ends, colour, the scene time it lasts until and whether the depth buffer hides it.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double Until, bool DepthTest);

/// <summary>
/// The debug lines recorded in one world. Lines are kept only in development builds
/// (<see cref="AppState.DevelopmentBuild"/>); otherwise recording returns at once. The forward renderer draws
/// them over the scene after the transparent objects; a line lasts its duration in scene time (a duration of 0
/// or less: the frame it was recorded in) and is forgotten at the end of the last frame it shows in.
/// </summary>
public sealed class DebugLineList
{
    readonly World _world;
    readonly List<DebugLine> _lines = new();

    internal DebugLineList(World world) => _world = world;

    /// <summary>The lines alive now.</summary>
    public int Count => _lines.Count;

    /// <summary>The line alive now at <paramref name="index"/>, in the order recorded.</summary>
    public DebugLine this[int index] => _lines[index];

    internal List<DebugLine> Lines => _lines;

    public void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0, bool depthTest = true)
    {
        if (!_world.App.DevelopmentBuild) return;
        _lines.Add(new DebugLine(start, end, color, _world.Time.TimeSinceStartDouble + MathF.Max(0, duration), depthTest));
    }

    /// <summary>A line from <paramref name="start"/> to <paramref name="start"/> + <paramref name="direction"/>.</summary>
    public void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0, bool depthTest = true) =>
        DrawLine(start, start + direction, color, duration, depthTest);

    public void Clear() => _lines.Clear();

    /// <summary>Forgets the lines whose time ends with the frame just rendered (at scene time <paramref name="now"/>).</summary>
    internal void Expire(double now)
    {
        int kept = 0;
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Until > now) _lines[kept++] = _lines[i];
        if (kept < _lines.Count) _lines.RemoveRange(kept, _lines.Count - kept);
    }
}

/// <summary>Debug lines of the current world (see <see cref="DebugLineList"/>); nothing happens with no world.</summary>
public static class DebugLines
{
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0, bool depthTest = true) =>
        World.CurrentOrNull?.DebugLines.DrawLine(start, end, color, duration, depthTest);

    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0, bool depthTest = true) =>
        World.CurrentOrNull?.DebugLines.DrawRay(start, direction, color, duration, depthTest);
}
