using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>
/// The settings of the shoreline baker (a distance field from the terrain's depth around the water); the baking
/// itself belongs to the art tools, so the component only carries its values.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The baker's authored field names.")]
public sealed class ShoreLineGenerator : Behaviour
{
    public SceneObject[] terrainObjects = [];
    public SceneObject? water;
    public ComputeShader? shorelineCompute;
    public int pigmentmapSize = 512;
    public float targetSize;
    public Vector3 targetCenterPosition;
    public Vector4 terrainScaleOffset;
    public int HEIGHTOFFSET = 1000;
    public Texture2D? pigmentMap;
    public int MaxSearchDistance = 20;
    public string savePath = "";
    public Texture2D? depthTexture2D;
    public Bounds meshBounds;

    // The baker's working state, kept for the art tools that bake.
    internal Camera? renderCam;
    internal bool isPrepare;
    internal RenderTexture? distanceDirectionTexture;
    internal RenderTexture? OutputDistanceFieldTexture;
}
