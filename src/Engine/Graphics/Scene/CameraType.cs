namespace Engine.Graphics;

/// <summary>What a camera is for: the game's own cameras, the editor's scene view and previews, and reflection captures.</summary>
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
}
