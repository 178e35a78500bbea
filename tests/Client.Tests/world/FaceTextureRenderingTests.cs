/*
 * Renders FaceController's combined texture through the real graphics pipeline and compares the
 * pixels read back with the expected colours. Every decal made by Band covers its own two columns,
 * so one sample per band shows which decal and tint arrived there. The window host has to exist
 * first; the test then assigns the slots, sets the size, runs one frame and calls UpdateTextures
 * before it reads the result.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Streaming;

/// <summary>The combined face texture drawn in a real window and read back: seven decals in eight bands over a grey base.</summary>
public sealed class FaceTextureRenderingTests : IDisposable
{
    const int Size = 16;
    readonly WindowHost _host;
    readonly LogCapture _log = new();

    public FaceTextureRenderingTests()
    {
        // Comes before the window is created, as the test needs a display to open one on.
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "face texture", Width = 32, Height = 32, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A decal opaque in one band of two columns (band 0 is the left one) and clear elsewhere.</summary>
    static Texture2D Band(int band, Color color)
    {
        var t = new Texture2D(Size, Size, name: $"band{band}");
        // Integer division groups the columns in pairs: band 3 is opaque in columns 6 and 7.
        // Sixteen columns make eight bands.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) t.SetPixel(x, y, x / 2 == band ? color : new Color(0, 0, 0, 0));
        t.Apply();
        return t;
    }

    [Fact]
    public void FaceTexture_shows_each_decal_in_its_band_and_the_tints_of_the_two_tinted_slots()
    {
        var grey = new Texture2D(Size, Size, name: "base");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) grey.SetPixel(x, y, new Color(0.5f, 0.5f, 0.5f, 1));
        grey.Apply();
        Color[] decalColors = [Color.Red, Color.Green, Color.Blue, new(1, 1, 0, 1), new(0, 1, 1, 1), Color.White, Color.White];
        var slots = new List<ModifyTexture>();
        for (int i = 0; i < 5; i++) slots.Add(new ModifyTexture { textureType = ModifyTextureType.Combine, texture = Band(i, decalColors[i]) });
        slots.Add(new ModifyTexture { textureType = ModifyTextureType.Combine_R, texture = Band(5, Color.White), color = new Color(1, 0, 1, 1) });
        slots.Add(new ModifyTexture { textureType = ModifyTextureType.Combine_R, texture = Band(6, Color.White), color = new Color(0, 0.5f, 0, 1) });
        // A third tinted slot and a sixth decal slot have no effect: they would cover the last band.
        slots.Add(new ModifyTexture { textureType = ModifyTextureType.Combine_R, texture = Band(7, Color.White), color = Color.Red });
        // Inserted at index 5, after the five plain decals, so it is the sixth of its type. Both
        // surplus entries paint band 7, which must therefore stay the grey of the base.
        slots.Insert(5, new ModifyTexture { textureType = ModifyTextureType.Combine, texture = Band(7, Color.Blue) });

        var face = new SceneObject("head").AddComponent<FaceController>();
        face.faceTexture = grey;
        face.textures = [.. slots];
        // The same size as the decals, so that one texel of the result corresponds to one texel of
        // each band.
        face.SetTexSize(Size);
        _host.RunFrames(1);
        face.UpdateTextures();

        var rt = face.CombinedTexture!;
        Assert.Equal("FaceTexture", rt.Name);
        var pixels = rt.ReadPixelsRgba8();
        // Band 6 is a white decal times its tint, so green 0.5 reads as 128.
        Rgba32[] expected =
        [
            new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255), new(0, 255, 255, 255),
            new(255, 0, 255, 255), new(0, 128, 0, 255), new(128, 128, 128, 255),
        ];
        var wrong = new List<string>();
        for (int band = 0; band < 8; band++)
        {
            // Byte offset of the band's left column in the middle row, at four bytes a pixel: band
            // 3 gives (8 * 16 + 6) * 4 = 536.
            int o = ((Size / 2) * Size + band * 2) * 4;
            var got = new Rgba32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
            var e = expected[band];
            // The margin of 3 absorbs rounding on the graphics device. Mismatches are collected so
            // that one failure reports all wrong bands.
            if (Math.Abs(got.R - e.R) > 3 || Math.Abs(got.G - e.G) > 3 || Math.Abs(got.B - e.B) > 3) wrong.Add($"band {band}: expected {e}, got {got}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Empty(_log.Errors);
    }
}
