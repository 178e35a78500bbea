using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

[SuppressMessage("Naming", "CA1707", Justification = "Scene data keeps the settings' field names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the settings' field names.")]
public sealed partial class VolumetricClouds
{
    /// <summary>What the clouds render with and when.</summary>
    public sealed class SettingsParameters
    {
        public CloudResolution cloudResolution = CloudResolution.Cloud_Medium;
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingSkybox;
        /// <summary>The ray-marching material; without it the component does nothing.</summary>
        public Material? cloudMaterial;
        /// <summary>The material a renderer of the scene shows the cloud texture with.</summary>
        public Material? renderMaterial;
        public Light? SunLight;
        /// <summary>When set, only this camera renders the clouds.</summary>
        public Camera? cam;
        /// <summary>Blur of the shown texture; above 0 switches the blur on.</summary>
        public float blurValue;
        public bool removeDepth;
    }

    /// <summary>Ray marching, light and fog of the clouds.</summary>
    public sealed class CloudSettings
    {
        public int Steps = 24;
        public int LightSteps = 5;
        public float CloudStart;
        public float CloudEnd = 100f;
        public float Exposure = 0.5f;
        public float FarFabe = 0.002f;
        public Color AmbientColor = new(1f, 1f, 1f, 1f);
        public Color SigmaColor = new(1f, 1f, 1f, 1f);
        public Color FogColor = new(1f, 1f, 1f, 1f);
        public float FogDistance = 0.002f;
        public Vector4 Wind = new(1f, 0f, 2f, 1f);
    }

    /// <summary>The noise that shapes the clouds.</summary>
    public sealed class CloudShapeSettings
    {
        public Texture3D? ShapeNoise;
        public float ShapeSize = 0.1f;
        public float ShapeStrength = 0.1f;
        public float DetailStrength = 0.1f;
        public float DensityMultiplier = 1f;
    }

    /// <summary>The map of where the clouds are.</summary>
    public sealed class CloudMapSettings
    {
        public Texture? CloudMap;
        public float CloudMapSize = 0.05f;
        public float CloudRemap = 0.6f;
    }

    /// <summary>The noise that dithers where each ray starts.</summary>
    public sealed class BlueNoiseSettings
    {
        public Texture2D? BlueNoiseTexure;
        public float NoiseStrength = 10f;
        public float NoiseUV = 1f;
        public float NoiseSpeed = 10f;
    }
}
