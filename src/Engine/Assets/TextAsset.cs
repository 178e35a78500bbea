using System.Text;

namespace Engine.Assets;

/// <summary>A text or raw-bytes asset: a script chunk, a settings text, a key file.</summary>
public sealed class TextAsset : EngineObject
{
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= Bytes.AsSpan().StartsWith("\uFEFF"u8)
        ? Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3)
        : Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Text;
}
