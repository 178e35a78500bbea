/*
 * Gives the binding tests an immutable structure, exported by an assembly attribute because the
 * type carries no attribute of its own.
 */
using System.Numerics;
using Engine.Lua;

[assembly: ScriptExport(typeof(Lua.Tests.Fixtures.Reading))]

namespace Lua.Tests.Fixtures;

/// <summary>A bound structure: it crosses as an object holding a copy.</summary>
public readonly record struct Reading(int Sensor, Vector3 At)
{
    public float Level { get; init; }

    /// <summary>
    /// Changes a copy, so the receiver keeps its Level.
    /// </summary>
    public Reading Raised(float by) => this with { Level = Level + by };

    public static Reading[] Pair(int sensor) => [new(sensor, Vector3.UnitX) { Level = 1 }, new(sensor + 1, Vector3.UnitY) { Level = 2 }];

    public static string Describe(Reading reading) => $"{reading.Sensor}@{reading.At.X},{reading.At.Y},{reading.At.Z}:{reading.Level}";
}
