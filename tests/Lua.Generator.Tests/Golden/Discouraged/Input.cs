/*
 * Mixes ordinary members with ones that are awkward to bind: obsolete or experimental members, and
 * signatures with spans or pointers. GoldenTests demands generated code without warnings, so a
 * binding that used a discouraged member would show up there.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using Engine.Lua;

namespace Ledger;

[Obsolete("use Entry", DiagnosticId = "LEDGER0001")]
public class OldEntry { }

[ScriptFacing]
[Obsolete("gone")]
public class Retired { public int Value; }

[ScriptFacing("ledger")]
public class Book
{
    readonly System.Collections.Generic.List<string> _lines = new();

    public Book() { }

    [Obsolete("pass a name")]
    public Book(int pages) { }

    public void Add(string line) => _lines.Add(line);

    [Obsolete("lines are strings now")]
    public void Add(double amount) { }

    [Obsolete]
    public void Purge() { }

    [Obsolete("use Count", DiagnosticId = "LEDGER0002")]
    public int Size => 0;

    /// <summary>
    /// Only the setter is obsolete, and as an error; reading Count stays allowed.
    /// </summary>
    public int Count { [Obsolete("write through Add", error: true)] set { } get => _lines.Count; }

    public int Pages => _lines.Count;

    [Obsolete("use Pages", error: true)]
    public int PageCount;

    [Experimental("LEDGER0003")]
    public void Preview() { }

    /// <summary>
    /// The method itself is not obsolete, but its parameter type is, so code that names OldEntry
    /// draws LEDGER0001.
    /// </summary>
    public void Keep(OldEntry entry) { }

    public OldEntry[] Entries() => Array.Empty<OldEntry>();

    [Obsolete]
    public event Action<string>? Changed;

    public void Write(Span<byte> data) { }

    public ReadOnlySpan<char> Text() => default;

    public unsafe void Copy(byte* data, int length) { }

    [Obsolete]
    public enum Layout { Plain, Ruled }

    public enum Binding { Glued, Sewn }
}
