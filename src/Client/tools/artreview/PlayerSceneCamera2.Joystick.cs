namespace ArtEditor;

public sealed partial class PlayerSceneCamera2
{
    (float Horizontal, float Vertical) JoystickAxes() => (0f, 0f);
}
