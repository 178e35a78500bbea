using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>Keeps an editor's scene view on a camera at <see cref="dis"/>; the player has no scene view, so it does nothing there.</summary>
public sealed class SyncSceneView : Behaviour
{
    public float dis = 11f;

    Camera? _camera;

    /// <summary>The camera the scene view follows (set by the editor tools).</summary>
    public Camera? SyncedCamera
    {
        get => _camera;
        set => _camera = value;
    }
}
