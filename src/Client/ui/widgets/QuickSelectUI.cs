using Engine;

namespace Client.UI;

/// <summary>A placeholder component of the object templates; it has no behaviour.</summary>
public sealed class QuickSelectUI : Behaviour;
