/*
 * Gives the binding generator a component-like class to bind: Rig creates, stores and finds its
 * parts by Type. Pose is exported by the assembly attribute, the other types by their own
 * ScriptFacing attribute.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Lua;

[assembly: ScriptExport(typeof(Rigs.Pose), "rigs")]

namespace Rigs;

[ScriptFacing("rigs")]
public enum Mode { Idle, Walk }

/// <summary>Shaped like an engine component: parts by type, value-type properties, destroyable.</summary>
[ScriptFacing("rigs")]
public class Rig : EngineObject
{
    readonly List<Part> _parts = [];

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Color Tint { get; set; } = Color.White;

    public Mode Mode { get; set; }

    public int PartCount => _parts.Count;

    public Pose Pose => new(Position, Rotation);

    /// <summary>
    /// The type is checked before anything is created, so a refused type leaves the list unchanged.
    /// Activator also needs a public parameterless constructor.
    /// </summary>
    public Part AddPart(Type type)
    {
        if (!typeof(Part).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a part");
        var part = (Part)Activator.CreateInstance(type)!;
        _parts.Add(part);
        return part;
    }

    /// <summary>
    /// Returns the first match in the order of adding, derived types included: asking for Part can
    /// return a Wheel. Without a match it is null.
    /// </summary>
    public Part? GetPart(Type type) => _parts.Find(type.IsInstanceOfType);

    public Type? KindOf(int index) => index < _parts.Count ? _parts[index].GetType() : null;

    public Vector3 Move(Vector3 by) => Position += by;

    public void Destroy() => DestroyImmediate(this);
}

[ScriptFacing("rigs")]
public class Part
{
    public float Weight { get; set; } = 1;
}

[ScriptFacing("rigs")]
public sealed class Wheel : Part
{
    public float Radius = 0.5f;
}

/// <summary>A bound structure: it crosses as an object holding a copy.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);
