/*
 * Checks how FlowMapExtensions saves a texture to a gzip file and reads it back. Callers pass a
 * path without suffix and the file lands at that path plus .gz, holding a 12-byte header of format
 * code, width and height, then the raw texels. xUnit builds a new instance for each test, so
 * folder and log capture start empty. Failures do not throw to the caller: a read gives null, a
 * save just returns, and the tests look for the reason in the captured log.
 */
using Engine;
using Engine.Graphics;
using TestSupport;

namespace Client.Tests.Tools.Paint;

public sealed class TextureFileTests : IDisposable
{
    readonly PaintFileFolder _folder = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Point and Clamp are passed so that a test can see both settings arrive on the texture.
    /// </summary>
    static Task<Texture2D?> Read(string path) => FlowMapExtensions.ReadTextureFromFileAsync(path, true, FilterMode.Point, TextureWrapMode.Clamp);

    [Fact]
    public async Task A2x2Argb32TextureIsItsHeaderAndSixteenTexelBytesUnderGzipAndReadsBackEqual()
    {
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false, "argb");
        texture.SetPixel(0, 0, Color.FromBytes(10, 20, 30, 40));
        texture.SetPixel(1, 0, Color.FromBytes(50, 60, 70, 80));
        texture.SetPixel(0, 1, Color.FromBytes(90, 100, 110, 120));
        texture.SetPixel(1, 1, Color.FromBytes(130, 140, 150, 160));
        string path = _folder["maps/flow"];

        FlowMapExtensions.SaveTextureToFile(texture, path);

        // Three little-endian integers come first: code 5, width 2, height 2. Each texel follows
        // with alpha ahead of red, green and blue, so (10, 20, 30, 40) is stored as 40, 10, 20,
        // 30, and x runs before y: 12 + 4 * 4 = 28 bytes.
        byte[] expected = [5, 0, 0, 0, 2, 0, 0, 0, 2, 0, 0, 0, 40, 10, 20, 30, 80, 50, 60, 70, 120, 90, 100, 110, 160, 130, 140, 150];
        Assert.Equal(expected, PaintFileFolder.GunzipWithSystemTool(path + ".gz"));
        var back = await Read(path);
        Assert.NotNull(back);
        Assert.Equal((TextureFormat.ARGB32, 2, 2, 1), (back.Format, back.Width, back.Height, back.MipMapCount));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (back.FilterMode, back.WrapMode));
        Assert.Equal(texture.GetPixels(), back.GetPixels());
        Assert.Empty(_log.Errors);
        // The compressed file must be alone in its folder, with no uncompressed or temporary file
        // left beside it.
        Assert.Equal([_folder["maps/flow.gz"]], Directory.GetFiles(_folder["maps"]));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 4u, 4)]
    [InlineData(TextureFormat.R8, 63u, 1)]
    [InlineData(TextureFormat.RGBAHalf, 17u, 8)]
    [InlineData(TextureFormat.RGBAFloat, 20u, 16)]
    public async Task EveryFormatKeepsItsCodeSizeAndTexels(TextureFormat format, uint code, int bytesPerTexel)
    {
        var texture = new Texture2D(3, 2, format, false, "t");
        for (int i = 0; i < 6; i++) texture.SetPixel(i % 3, i / 3, new Color(i / 8f, 0.25f + i / 16f, 1f - i / 8f, 0.5f));
        string path = _folder["t"];

        FlowMapExtensions.SaveTextureToFile(texture, path);

        var content = PaintFileFolder.GunzipWithSystemTool(path + ".gz");
        Assert.Equal(new TextureFileHeader(code, 3, 2), TextureFileHeader.Read(content));
        Assert.Equal(12 + 6 * bytesPerTexel, content.Length);
        var back = await Read(path);
        Assert.NotNull(back);
        Assert.Equal(format, back.Format);
        // Raw bytes are compared rather than colours, since a format such as R8 cannot hold all
        // the channels that were set.
        Assert.Equal(texture.GetRawTextureData(), back.GetRawTextureData());
    }

    /// <summary>
    /// Code 5 takes 4 bytes a texel, so a 2x2 file needs 16 and the rows with 15 and 17 miss by
    /// one. The zero width comes with zero data, so the lengths agree and the width itself must be
    /// refused. At code 20, 8192 * 8192 * 16 bytes is 1 GiB, and int.MaxValue squared times 16 does
    /// not fit even in 64 bits.
    /// </summary>
    public static TheoryData<string, uint, int, int, int> DamagedFiles => new()
    {
        { "an unknown format", 99u, 2, 2, 16 },
        { "a zero width", 5u, 0, 2, 0 },
        { "a negative height", 5u, 2, -1, 16 },
        { "data one byte short", 5u, 2, 2, 15 },
        { "data one byte long", 5u, 2, 2, 17 },
        { "a size past the cap", 20u, 8192, 8192, 64 },
        { "a size that overflows", 20u, int.MaxValue, int.MaxValue, 64 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task AFileWhoseHeaderDoesNotMatchItsDataIsRefused(string what, uint code, int width, int height, int dataLength)
    {
        var content = new byte[12 + dataLength];
        new TextureFileHeader(code, width, height).Write(content);
        string path = _folder["damaged"];
        // The gzip stream itself is whole, so the refusal has to come from comparing the header
        // with the data.
        PaintFileFolder.GzipWithSystemTool(content, path + ".gz");

        var texture = await Read(path);

        Assert.True(texture is null, what);
        Assert.Single(_log.Errors, e => e.StartsWith("ReadTextureFromFileAsync error: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ACutOffGzipStreamIsRefused()
    {
        var texture = new Texture2D(64, 64, TextureFormat.RGBAHalf, false, "noise");
        // Noise compresses badly, so the half that is cut away takes texel data with it; the fixed
        // seed repeats the same values on every run.
        var random = new Random(3);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) texture.SetPixel(x, y, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
        string path = _folder["cut"];
        FlowMapExtensions.SaveTextureToFile(texture, path);
        var whole = File.ReadAllBytes(path + ".gz");
        File.WriteAllBytes(path + ".gz", whole[..(whole.Length / 2)]);

        Assert.Null(await Read(path));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public async Task AMissingFileIsNamedWithoutItsSuffix()
    {
        string path = _folder["nothing"];

        Assert.Null(await Read(path));
        Assert.Contains(_log.Messages, m => m.Text == "Can't find the file: " + path);
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWhole()
    {
        string path = _folder["keep"];
        var old = new Texture2D(2, 2, TextureFormat.ARGB32, false, "old");
        old.Fill(FlowMapPainter.NeutralFlow);
        FlowMapExtensions.SaveTextureToFile(old, path);
        var before = File.ReadAllBytes(path + ".gz");
        var unreadable = new Texture2D(4, 4, TextureFormat.RGBA32, false, "locked");
        unreadable.MakeNoLongerReadable();

        // The texels of this texture can no longer be read, so the save fails, and it must do so
        // without having touched the file already at the path.
        FlowMapExtensions.SaveTextureToFile(unreadable, path);

        Assert.Equal(before, File.ReadAllBytes(path + ".gz"));
        Assert.Contains(_log.Errors, e => e.StartsWith("SaveTextureToFile error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void APathWithoutAFolderIsRefusedAndTheFolderIsMadeOtherwise()
    {
        FlowMapExtensions.SaveTextureToFile(new Texture2D(1, 1), "bare");
        // The whole error list is compared here, before the second save, so the refusal logs
        // exactly one line.
        Assert.Equal(["Can't find directory: bare"], _log.Errors);
        Assert.False(File.Exists("bare.gz"));

        FlowMapExtensions.SaveTextureToFile(new Texture2D(1, 1), _folder["a/b/c"]);
        Assert.True(File.Exists(_folder["a/b/c.gz"]));
    }
}
