using Engine;
using Engine.Assets;

namespace Client.LuaHost;

/// <summary>A list of text assets set in a scene or template, for the scripts.</summary>
public sealed class TextPlugin : Behaviour
{
    public TextAsset[]? textList;
}
