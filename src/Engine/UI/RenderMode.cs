namespace Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything the cameras drew, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>On a plane in front of its camera, drawn with that camera (overlay when it has none).</summary>
    ScreenSpaceCamera,

    /// <summary>As an object in the world, drawn by the cameras that see its layer after their transparent objects.</summary>
    WorldSpace,
}
