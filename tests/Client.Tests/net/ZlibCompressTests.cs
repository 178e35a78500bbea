/*
 * Compares ZlibCompress with python3's zlib, for bytes, files and streams, mostly through Lua.
 * Sample makes repeatable input, PythonCompress gives the expected bytes by way of files in a
 * temporary folder, and Dispose removes that folder. Failures come in two kinds: bad compressed
 * data gives nil or false, while a missing source or a target equal to the source raises an error.
 */
using Client.Net;
using Engine.Lua;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The zlib helpers against python3's zlib module on the same bytes.</summary>
public sealed class ZlibCompressTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("zlib-").FullName;
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });
    readonly LogCapture _log = new();

    public ZlibCompressTests()
    {
        LuaBindings.BindAll(_lua);
        _lua.SetGlobal("root", _root + "/");
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string At(string name) => Path.Combine(_root, name);

    /// <summary>Text-like bytes that compress into several deflate blocks.</summary>
    static byte[] Sample(int length)
    {
        // The length is the seed, so each size gives the same text on every run.
        var random = new Random(length);
        string[] words = ["alpha ", "beta ", "gamma\n", "delta ", "\u00e9t\u00e9 "];
        var text = new System.Text.StringBuilder();
        while (text.Length < length) text.Append(words[random.Next(words.Length)]);
        return System.Text.Encoding.UTF8.GetBytes(text.ToString(0, length));
    }

    /// <summary>What python3's zlib.compress (default level) makes of the file.</summary>
    byte[] PythonCompress(string input)
    {
        // The result passes through a file because Tool.Run returns text, which would spoil binary
        // data.
        Tool.Run(_root, "python3", "-c", "import sys, zlib; open(sys.argv[2], 'wb').write(zlib.compress(open(sys.argv[1], 'rb').read()))", input, input + ".py.z");
        return File.ReadAllBytes(input + ".py.z");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2047)]
    [InlineData(2048)]
    [InlineData(300_000)]
    public void Compression_equals_python_zlib_and_decompression_gives_the_bytes_back(int length)
    {
        byte[] data = Sample(length);
        File.WriteAllBytes(At("in.bin"), data);
        byte[] expected = PythonCompress(At("in.bin"));
        _lua.SetGlobal("data", data);

        byte[] compressed = _lua.DoString<byte[]>("return ZlibCompress.CompressBytes(data)")!;
        // Equal bytes ask for more than a valid stream: another compression level could still
        // decompress correctly and yet fail here.
        Assert.Equal(expected, compressed);
        _lua.SetGlobal("packed", expected);
        Assert.Equal(data, _lua.DoString<byte[]>("return ZlibCompress.DecompressBytes(packed)"));

        Assert.True(_lua.DoString<bool>("return ZlibCompress.CompressFile(root .. 'in.bin', root .. 'out.z')"));
        Assert.Equal(expected, File.ReadAllBytes(At("out.z")));
        Assert.True(_lua.DoString<bool>("return ZlibCompress.DecompressFile(root .. 'out.z', root .. 'back.bin')"));
        Assert.Equal(data, File.ReadAllBytes(At("back.bin")));

        using var input = new MemoryStream(data);
        _lua.SetGlobal("input", input);
        using Stream stream = _lua.DoString<Stream>("return ZlibCompress.CompressStream(input)")!;
        // The compressed stream comes back positioned at its end, so it has to be rewound before
        // it can be read.
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal(expected, ((MemoryStream)stream).ToArray());
        stream.Position = 0;
        using Stream back = ZlibCompress.DecompressStream(stream)!;
        Assert.Equal(data, ((MemoryStream)back).ToArray());
    }

    [Fact]
    public void Truncated_damaged_or_foreign_data_gives_nil_and_false()
    {
        byte[] packed = ZlibCompress.CompressBytes(Sample(50_000))!;
        // A zlib stream ends in a four-byte checksum. Without the last byte all the data can still
        // be inflated, but the check is incomplete, and that too must count as failure.
        _lua.SetGlobal("truncated", packed[..^1]);
        _lua.SetGlobal("half", packed[..(packed.Length / 2)]);
        byte[] damaged = (byte[])packed.Clone();
        // XOR with a non-zero value is sure to change the byte; the clone keeps packed intact for
        // the checks below.
        damaged[packed.Length / 2] ^= 0x55;
        _lua.SetGlobal("damaged", damaged);
        Assert.Equal("nil nil nil nil", _lua.DoString<string>("""
            local Z = ZlibCompress
            return tostring(Z.DecompressBytes(truncated)) .. " " .. tostring(Z.DecompressBytes(half)) .. " "
              .. tostring(Z.DecompressBytes(damaged)) .. " " .. tostring(Z.DecompressBytes("not zlib data at all"))
            """));

        File.WriteAllBytes(At("half.z"), packed[..(packed.Length / 2)]);
        // A failed decompression must leave an existing target as it was, so the target gets known
        // content first.
        File.WriteAllText(At("target.bin"), "before");
        Assert.False(_lua.DoString<bool>("return ZlibCompress.DecompressFile(root .. 'half.z', root .. 'target.bin')"));
        Assert.Equal("before", File.ReadAllText(At("target.bin")));
        // Here the whole checksum is cut off and the compressed data itself is complete; the
        // stream form must still give null.
        Assert.Null(ZlibCompress.DecompressStream(new MemoryStream(packed[..^4])));
    }

    [Fact]
    public void The_empty_input_compresses_to_a_valid_stream_of_nothing()
    {
        byte[] packed = ZlibCompress.CompressBytes([])!;
        File.WriteAllBytes(At("empty.z"), packed);
        // A failed Python assert ends with a non-zero exit code, which Tool.Run turns into a test
        // failure.
        Tool.Run(_root, "python3", "-c", "import sys, zlib; assert zlib.decompress(open(sys.argv[1], 'rb').read()) == b''", At("empty.z"));
        Assert.Equal([], ZlibCompress.DecompressBytes(packed)!);
        // An empty result is a string of length 0 in Lua, distinct from the nil that marks bad
        // data.
        Assert.Equal("0", _lua.DoString<string>("return tostring(#ZlibCompress.DecompressBytes(ZlibCompress.CompressBytes('')))"));
    }

    [Fact]
    public void The_file_helpers_open_the_source_first_and_refuse_the_source_as_target()
    {
        File.WriteAllText(At("keep.bin"), "keep me");
        // The target already exists, so opening it for writing before the missing source was
        // noticed would wipe it.
        string missing = _lua.DoString<string>("""
            local ok, err = pcall(ZlibCompress.CompressFile, root .. "missing.bin", root .. "keep.bin")
            return tostring(ok) .. " " .. err
            """)!;
        Assert.StartsWith("false ", missing);
        Assert.Equal("keep me", File.ReadAllText(At("keep.bin")));

        // The first value from pcall is false only when the call raised; a plain false result
        // would give true here.
        Assert.False(_lua.DoString<bool>("return pcall(ZlibCompress.CompressFile, root .. 'keep.bin', root .. 'keep.bin')"));
        // Spells the same file another way: with a root of "/x/zlib-1/" the target is
        // "/x/zlib-1/../zlib-1/keep.bin". Comparing the two path strings as given would miss it.
        Assert.False(_lua.DoString<bool>("return pcall(ZlibCompress.DecompressFile, root .. 'keep.bin', root .. '../' .. string.match(root, '([^/]+)/$') .. '/keep.bin')"));
        Assert.Equal("keep me", File.ReadAllText(At("keep.bin")));
    }
}
