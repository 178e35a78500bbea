/*
 * Offers the generator constructors, a constant, fields, properties, an indexer, an event, a
 * nested enum and methods with varied signatures, so one golden case covers them together.
 */
using System;
using System.Numerics;
using Engine.Lua;

namespace Shop;

/// <summary>One member of every kind the binding carries.</summary>
[ScriptFacing]
public class Till
{
    public enum State { Open, Closed = 3 }

    public Till() { }

    public Till(string owner) => Owner = owner;

    public const int MaxItems = 50;

    public static int Opened;

    public readonly double Tax = 0.2;

    public string Owner { get; set; } = "";

    public int Total { get; private set; }

    public State Current { get; set; }

    public Vector3 Position { get; set; }

    public static string Currency { get; set; } = "gold";

    public int this[int slot] => slot * 2;

    public event Action<int, string>? Sold;

    /// <summary>
    /// Total is raised before the event, so handlers see the new sum. Ringing 5 and then 7 on a new
    /// till returns 5 and then 12.
    /// </summary>
    public int Ring(int price, string item)
    {
        Total += price;
        Sold?.Invoke(price, item);
        return Total;
    }

    public byte[] Receipt() => [];

    /// <summary>
    /// Has the same C# type as Receipt; only this return attribute sets the two apart for the
    /// generator.
    /// </summary>
    [return: ScriptByteArray]
    public byte[] Stamp() => [];

    public int[] Prices(string[] items) => Array.ConvertAll(items, i => i.Length);

    public void OnClose(Func<int, bool> check) { }

    public static Till Make() => new();

    [ScriptIgnore]
    public void Hidden() { }

    public void Refund(ref int amount) { }

    public override string ToString() => Owner;
}
