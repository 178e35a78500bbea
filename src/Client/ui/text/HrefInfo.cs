using Engine;

namespace Client.UI;

/// <summary>
/// A link or underline range of a link text: its first and last vertex in the finished mesh, the link target
/// ("&lt;u&gt;" for underline ranges), one box per line it covers (local space) and the colour of its last character.
/// </summary>
public sealed class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = [];
    public Color color;
}
