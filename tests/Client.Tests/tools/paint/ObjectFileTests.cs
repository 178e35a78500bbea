/*
 * Covers the painters' record files from writing to reading back: settings, meshes, damaged
 * content and missing files. Paths are passed without an extension and ".gz" is added on disk,
 * which is why tests that touch the files directly append it themselves. The cases separate three
 * outcomes: a missing file gives null silently, an unreadable record gives null with one logged
 * error, and a mesh record with inconsistent arrays throws. Every test works in its own temporary
 * folder and checks the log as well as the result.
 */
using System.IO.Compression;
using System.Numerics;
using Engine;
using Engine.Graphics;
using TestSupport;

namespace Client.Tests.Tools.Paint;

public sealed class ObjectFileTests : IDisposable
{
    readonly PaintFileFolder _folder = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task BothPaintersSettingsComeBackAsTheirOwnRecordOnly()
    {
        // Only the root folder exists so far, so writing must also create "FlowMaps" and "paint".
        string flow = _folder["FlowMaps/FlowMapData"], texture = _folder["paint/FlowMapData"];
        FlowMapExtensions.SerializeToFile(flow, new FlowMapEditTools.FlowMapData { AreaSize = 300, TextureSize = 512 });
        FlowMapExtensions.SerializeToFile(texture, new TexturePaintTools.FlowMapData { AreaSize = 7, TextureSize = 64 });

        var flowBack = await FlowMapExtensions.DeserializeFromFile<FlowMapEditTools.FlowMapData>(flow);
        var textureBack = await FlowMapExtensions.DeserializeFromFile<TexturePaintTools.FlowMapData>(texture);
        // Both record types are called FlowMapData and hold the same two settings, so the reader
        // has to tell them apart by more than the short name or the fields.
        var crossed = await FlowMapExtensions.DeserializeFromFile<TexturePaintTools.FlowMapData>(flow);

        Assert.Equal((300, 512), (flowBack!.AreaSize, flowBack.TextureSize));
        Assert.Equal((7, 64), (textureBack!.AreaSize, textureBack.TextureSize));
        Assert.Null(crossed);
        var error = Assert.Single(_log.Errors);
        // The message names the file with its extension but leaves out the folder.
        Assert.StartsWith("Error Deserialize From File FlowMapData.gz\n", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no-such-folder/data")]
    [InlineData("data")]
    public async Task AMissingFileOrFolderGivesNothingWithoutAMessage(string path)
    {
        Assert.Null(await FlowMapExtensions.DeserializeFromFile<FlowMapEditTools.FlowMapData>(_folder[path]));
        Assert.Empty(_log.Messages);
    }

    /// <summary>
    /// Builds each damaged record from a correctly written one, so that only the described defect
    /// can cause the refusal.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents()
    {
        var whole = new MemoryStream();
        PaintRecordFormat.Write(whole, new FlowMapEditTools.FlowMapData { AreaSize = 1, TextureSize = 2 });
        var bytes = whole.ToArray();
        var renamed = (byte[])bytes.Clone();
        // Flipping bit 0x20 switches the case of an ASCII letter. The name stops matching while
        // the record keeps its length.
        renamed[^10] ^= 0x20;
        var hugeCount = new MemoryStream();
        PaintRecordFormat.Write(hugeCount, new FlowMapExtensions.SerializableMeshInfo { verticesX = [1f] });
        var counted = hugeCount.ToArray();
        // The element count starts one byte after the end of the field name, hence the + 1.
        int at = IndexOf(counted, "verticesX"u8.ToArray()) + "verticesX".Length + 1;
        // Overwrites the four count bytes in place. The array really holds one float, so a reader
        // that trusted the count would run far past the end.
        BitConverter.GetBytes(int.MaxValue).CopyTo(counted, at);
        return new()
        {
            { "cut short", bytes[..^3] },
            { "a field renamed", renamed },
            { "bytes after the record", [.. bytes, 0] },
            { "another format", [.. "XXXX"u8.ToArray(), .. bytes[4..]] },
            { "a count past the end", counted },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public async Task ADamagedRecordGivesNothingAndSaysSo(string what, byte[] content)
    {
        string path = _folder["damaged"];
        // The gzip wrapper is valid, so the failure has to come from the record inside. Both
        // streams are closed by the end of this statement, before the file is read.
        using (var file = File.Create(path + ".gz"))
        using (var gzip = new GZipStream(file, CompressionLevel.Fastest)) gzip.Write(content);

        Assert.True(await FlowMapExtensions.DeserializeFromFile<IPaintRecord>(path) is null, what);
        Assert.Single(_log.Errors, e => e.StartsWith("Error Deserialize From File damaged.gz\n", StringComparison.Ordinal));
    }

    [Fact]
    public void NoDataOrNoFolderWritesNothing()
    {
        // Null data is reported with the same message as a missing folder, even though the folder
        // exists here.
        FlowMapExtensions.SerializeToFile(_folder["none"], null);
        // "bare" has no folder part at all, so there is nothing to create and the write is
        // refused.
        FlowMapExtensions.SerializeToFile("bare", new FlowMapEditTools.FlowMapData());

        Assert.Equal(["Can't find directory: " + _folder["none"], "Can't find directory: bare"], _log.Errors);
        Assert.Empty(Directory.GetFiles(_folder.Root));
        Assert.False(File.Exists("bare.gz"));
    }

    [Fact]
    public async Task AMeshComesBackWithFourComponentSecondUvsAndTheGivenBounds()
    {
        Vector3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 2, 3), new(-1.5f, 2, 3)];
        int[] tris = [0, 1, 2, 0, 2, 3];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Vector4[] uv2 = [new(1, 2, 3, 4), new(5, 6, 7, 8), new(-1, -2, -3, -4), new(0.5f, 0.25f, 0.125f, 1)];
        string path = _folder["meshes/water"];

        FlowMapExtensions.SerializeMeshToFile(vertices, tris, uv, uv2, path);
        var mesh = await FlowMapExtensions.DeserializeMeshFromFile(path, new Vector3(10, 4, 6));

        Assert.NotNull(mesh);
        Assert.Equal(vertices, mesh.Vertices);
        Assert.Equal(tris, mesh.Triangles);
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(4, mesh.GetUVDimension(1));
        Assert.Equal(uv2, mesh.GetUVs4(1));
        // Indices are 32 bits wide even for four vertices.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        // The bounds are the given size centred on the origin, not computed from the vertices,
        // whose z runs from 0 to 3.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(10, 4, 6)), mesh.Bounds);
        var stored = await FlowMapExtensions.DeserializeFromFile<FlowMapExtensions.SerializableMeshInfo>(path);
        // The file stores one array per component: this one collects the x of every vertex, and
        // uv2_w below the fourth component of every second UV.
        Assert.Equal([0f, 1f, 1f, -1.5f], stored!.verticesX);
        Assert.Equal([4f, 8f, -4f, 1f], stored.uv2_w);
    }

    [Fact]
    public async Task AMeshFileWithoutVerticesGivesNoMeshAndOneWithMismatchedArraysFailsTheTask()
    {
        string empty = _folder["empty"], broken = _folder["broken"];
        FlowMapExtensions.SerializeMeshToFile([], [], [], [], empty);
        // verticesY has two entries where x and z have three. The record itself is well formed, so
        // reading it succeeds and only building the mesh fails.
        FlowMapExtensions.SerializeToFile(broken, new FlowMapExtensions.SerializableMeshInfo
        {
            verticesX = [0, 1, 2], verticesY = [0, 1], verticesZ = [0, 1, 2], tris = [0, 1, 2],
        });

        Assert.Null(await FlowMapExtensions.DeserializeMeshFromFile(empty, Vector3.One));
        // The exception travels through the returned task, so a caller has to await it to see the
        // failure.
        await Assert.ThrowsAsync<InvalidDataException>(() => FlowMapExtensions.DeserializeMeshFromFile(broken, Vector3.One));
    }

    static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
