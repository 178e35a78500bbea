using System.Numerics;

namespace Engine.Graphics;

public enum LightType : byte { Directional, Point, Spot }

public enum LightShadows : byte { None, Hard, Soft }

/// <summary>A light: directional lights shine along the object's forward (+Z); point and spot lights from its position.</summary>
public sealed partial class Light : Behaviour
{
    internal int _sceneSlot = -1;   // index in the render scene's list
    float _range = 10f, _spotAngle = 30f, _innerSpotAngle = 21.8f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get => _range; set => _range = MathF.Max(1e-3f, value); }

    /// <summary>Full outer cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Math.Clamp(value, 1f, 179f); }

    /// <summary>Full inner cone angle (full intensity) of a spot light in degrees.</summary>
    public float InnerSpotAngle { get => _innerSpotAngle; set => _innerSpotAngle = Math.Clamp(value, 0f, 179f); }

    public LightShadows Shadows { get; set; } = LightShadows.None;

    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Depth bias in shadow-map texels (pushes casters away from the light).</summary>
    public float ShadowBias { get; set; } = 1f;

    /// <summary>Normal bias in shadow-map texels (receivers read the map from a point moved along their normal).</summary>
    public float ShadowNormalBias { get; set; } = 1f;

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Colour times intensity: what the shaders receive.</summary>
    public Color FinalColor => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);

    /// <summary>The direction the light travels (directional and spot lights).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Current.RenderScene.Add(this);

    protected internal override void OnDisable() => World.Current.RenderScene.Remove(this);
}
