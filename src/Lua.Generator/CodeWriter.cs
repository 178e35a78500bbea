/*
 * Collects generated text in one buffer, indenting by four spaces per level; Open and Close write
 * the braces and move the level by one, so each Open needs its Close.
 */
using System.Text;

namespace Engine.Lua.Generator;

/// <summary>Writes indented C# text.</summary>
internal sealed class CodeWriter
{
    readonly StringBuilder _text = new();
    int _indent;

    public void Indent(int levels) => _indent += levels;

    public CodeWriter Line(string line = "")
    {
        if (line.Length == 0) _text.Append('\n');
        else _text.Append(' ', _indent * 4).Append(line).Append('\n');
        return this;
    }

    /// <summary>A preprocessor line, always in the first column.</summary>
    public CodeWriter Directive(string line)
    {
        _text.Append(line).Append('\n');
        return this;
    }

    public CodeWriter Open(string line)
    {
        Line(line);
        Line("{");
        _indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // Lowered first, so the brace lines up with its Open line; below level zero, Append
        // throws.
        _indent--;
        Line("}" + suffix);
        return this;
    }

    public override string ToString() => _text.ToString();
}
