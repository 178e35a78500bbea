using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>
/// The settings of the terrain colour-map baker (a top-down colour and depth render of the terrain objects); the
/// baking itself belongs to the art tools, so the component only carries its values.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The baker's authored field names.")]
public sealed class TerrainMapGenerator : Behaviour
{
    public SceneObject[] terrainObjects = [];
    public int pigmentmapSize = 512;
    public float targetSize;
    public Vector3 targetCenterPosition;
    public Vector4 terrainScaleOffset;
    public int HEIGHTOFFSET = 1000;
    public Texture2D? pigmentMap;
    public RenderTexture? pigmentDepthMap;
    public string savePath = "";
    public Bounds meshBounds;

    // The baker's working state and the scene values it puts back after baking, kept for the art tools that bake.
    internal Camera? renderCam;
    internal Light[] lightlists = [];
    internal float originalTargetYPos;
    internal AmbientMode ambientMode;
    internal Color ambientColor;
    internal bool enableFog;
    internal bool isPrepare;
}
