using Engine;
using Engine.Assets;

namespace Client.LuaHost;

/// <summary>A list of text assets set in a scene or template (<c>"textList": [{"asset": "name"}, ...]</c>), for the scripts.</summary>
[DataComponent(Name = "TextPlugin")]
public sealed partial class TextPlugin : Behaviour
{
    public TextAsset?[]? textList;
}
