using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>
/// The sea around the title backdrop's island: a GPU-simulated ocean patch (<see cref="FFTOcean"/>) tiled over a
/// projected-grid surface (<see cref="FFTProjectedGrid"/>) that reaches the horizon. The water lies under the
/// island's ground and its waves are kept low, so it shows only past the island's edge.
/// </summary>
public static class OceanBackdrop
{
    /// <summary>The water level, below the ground at 0.</summary>
    public const float Level = -0.6f;

    /// <summary>The layer of the sea's surface ("Water"), which the reflecting pool leaves out of its reflection.</summary>
    public const int Layer = 4;

    /// <summary>The wave amplitude factor: crests stay about 0.5 units above and below the level, clear of the ground.</summary>
    public const float WaveAmp = 0.08f;

    /// <summary>Builds the ocean for <paramref name="mainCamera"/>.</summary>
    public static FFTOcean Build(Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        var surface = new Material(RenderShaders.Find(FFTOcean.SurfaceShader)!) { Name = "Ocean surface" };
        surface.SetColor("_DeepColor", new Color(0.03f, 0.12f, 0.2f));
        surface.SetColor("_ShallowColor", new Color(0.07f, 0.32f, 0.38f));
        surface.SetColor("_SkyColor", new Color(0.62f, 0.7f, 0.8f));
        surface.SetFloat("_Choppiness", 0.6f);

        var holder = new SceneObject("Ocean");
        holder.SetActive(false);
        var ocean = holder.AddComponent<FFTOcean>();
        ocean.materialPack = MaterialPack.CreateDefault();
        ocean.mats = [surface];
        ocean.detailWaves.fftresolution = eFFTResolution.FFT_Medium;
        ocean.detailWaves.worldSize = 24f;
        ocean.detailWaves.windSpeed = 7f;
        ocean.detailWaves.waveAmp = WaveAmp;
        ocean.basicWaves.direction = 2.2f;
        ocean.basicWaves.uniWaveSpeed = 0.8f;
        holder.SetActive(true);

        var sea = new SceneObject("Sea");
        sea.Transform.Position = new Vector3(0f, Level, 0f);
        var water = new SceneObject("Sea surface") { Layer = Layer };
        water.Transform.SetParent(sea.Transform, false);
        water.AddComponent<MeshRenderer>().SharedMaterial = surface;
        water.AddComponent<FFTProjectedGrid>().cam = mainCamera;
        return ocean;
    }
}
