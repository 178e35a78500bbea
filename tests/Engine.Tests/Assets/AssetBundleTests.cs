/*
 * Checks reading, unloading and writing of asset bundles, including the refusal of damaged ones.
 * Sample builds a small valid bundle in memory; tests open it as it is, write it to a temporary
 * folder, or change its bytes first. The TryLoad methods report a BundleError and a message, while
 * the plain Load methods return null on failure. Open bundles and registered decoders are static
 * state, so each test has to leave none behind: Dispose unloads the bundles, and the decoder test
 * unregisters its kind.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Assets;

[Collection(Bundles.Name)]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps one test's files from meeting another's.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public AssetBundleTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir });
    }

    public void Dispose()
    {
        // Bundles go first, so that none is still reading a file in the folder when it is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    sealed class Probe : EngineObject
    {
        public string Payload = "";
    }

    /// <summary>
    /// The corruption tests compute byte positions from this layout. Changing the bundle name, or
    /// the order, names or kinds of the first entries, means adjusting those offsets.
    /// </summary>
    static byte[] Sample() => new BundleWriter("core")
        .Add("Main", AssetKinds.Text, "print('main')"u8.ToArray())
        .Add("ui/login", AssetKinds.Text, Encoding.UTF8.GetBytes("-- 登录"))
        .Add("blob", AssetKinds.Bytes, new byte[] { 0, 1, 2, 255 })
        .Add("empty", AssetKinds.Bytes, Array.Empty<byte>())
        .ToArray();

    static AssetBundle Open(byte[] data)
    {
        Assert.Equal(BundleError.None, AssetBundle.TryLoadFromMemory(data, out var bundle, out string error));
        Assert.Equal("", error);
        return bundle!;
    }

    [Fact]
    public void ListsAndLoadsAssetsInStoredOrderIgnoringTrailingBytes()
    {
        byte[] data = Sample();
        // Adds 264 bytes after the bundle. Its length comes from the header, so Length must still
        // equal the original size.
        byte[] withTrailer = [.. data, .. Enumerable.Repeat((byte)0xEE, 260), 0, 1, 0, 0];
        var bundle = Open(withTrailer);

        Assert.Equal("core", bundle.Name);
        Assert.Equal(data.Length, bundle.Length);
        Assert.Equal(["Main", "ui/login", "blob", "empty"], bundle.GetAllAssetNames());
        Assert.Equal("print('main')", bundle.LoadAsset<TextAsset>("Main")!.Text);
        Assert.Equal("-- 登录", bundle.LoadAsset<TextAsset>("ui/login")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
        Assert.Empty(bundle.LoadAsset<TextAsset>("empty")!.Bytes);
        // The typed and untyped calls return the same object, so an asset is decoded once and then
        // kept.
        Assert.Same(bundle.LoadAsset<TextAsset>("Main"), bundle.LoadAsset("Main"));
        // Names are case-sensitive, and asking for the wrong type gives null and no exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("main"));
        Assert.Null(bundle.LoadAsset<Probe>("Main"));
        Assert.Equal(AssetKinds.Bytes, bundle.GetAssetKind("blob"));
    }

    [Fact]
    public void OpensFromFileAtAnOffsetAndReadsLazily()
    {
        byte[] data = Sample();
        string path = Path.Combine(_dir, "offset.bundle");
        // The prefix is the start of the same bundle, or all of it when it is under 1024 bytes, so
        // the file has a bundle header at offset 0 as well as at the tested offset.
        File.WriteAllBytes(path, [.. data.AsSpan(0, 1024 < data.Length ? 1024 : data.Length), .. data]);
        int prefix = Math.Min(1024, data.Length);

        var bundle = AssetBundle.LoadFromFile(path, prefix);
        Assert.NotNull(bundle);
        Assert.Equal("print('main')", bundle!.LoadAsset<TextAsset>("Main")!.Text);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());

        // An offset beyond the end of the file counts as truncated data; only the missing file is
        // an I/O error.
        Assert.Equal(BundleError.Truncated, AssetBundle.TryLoadFromFile(path, new FileInfo(path).Length + 1, out _, out _));
        Assert.Equal(BundleError.Io, AssetBundle.TryLoadFromFile(Path.Combine(_dir, "missing"), 0, out _, out _));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x45, 0x42, 0x4E })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void BytesThatAreNotABundleAreRecognised(byte[] data)
    {
        // Input too short to hold the magic, even empty input, is reported as NotABundle and not
        // as Truncated.
        Assert.Equal(BundleError.NotABundle, AssetBundle.TryLoadFromMemory(data, out var bundle, out _));
        Assert.Null(bundle);
        Assert.False(BundleFormat.HasMagic(data));
    }

    /// <summary>
    /// Each row holds a label, an edit made in place and the error it must cause. A length beyond
    /// the data is Truncated, while values that contradict each other are Corrupt. The extreme
    /// numbers aim at arithmetic: an entry count of 2^31 turns negative as an int, and an offset
    /// plus a length of 2^64 - 1 wraps round to the offset minus 1, which a plain end check would
    /// accept.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, BundleError> Corruptions => new()
    {
        { "version", d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), 3), BundleError.UnsupportedVersion },
        { "version 0", d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), 0), BundleError.UnsupportedVersion },
        { "header size", d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 16), BundleError.Corrupt },
        { "bundle length past the data", d => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(8), (ulong)d.Length + 1), BundleError.Truncated },
        { "bundle length shorter than the header", d => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(8), 0), BundleError.Corrupt },
        { "bundle length huge", d => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(8), ulong.MaxValue), BundleError.Truncated },
        { "table past the bundle", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), uint.MaxValue), BundleError.Corrupt },
        { "entry count too large", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), 1_000_000), BundleError.Corrupt },
        { "entry count 2^31", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), 1u << 31), BundleError.Corrupt },
        { "entry count 2^32 - 1", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), uint.MaxValue), BundleError.Corrupt },
        { "entry count too small", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), 1), BundleError.Corrupt },
        { "bundle name longer than the table", d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(24), ushort.MaxValue), BundleError.Corrupt },
        { "first data offset inside the table", d => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(FirstEntryOffsetField(d)), 8), BundleError.Corrupt },
        { "first data length past the end", d => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(FirstEntryOffsetField(d) + 8), (ulong)d.Length), BundleError.Corrupt },
        { "offset plus length overflows", d => BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(FirstEntryOffsetField(d) + 8), ulong.MaxValue), BundleError.Corrupt },
        { "name not UTF-8", d => d[BundleFormat.HeaderSize + 4 + 2] = 0xFF, BundleError.Corrupt },
        { "duplicate names", d => Encoding.ASCII.GetBytes("Main").CopyTo(d, ThirdEntryNameField), BundleError.Corrupt },
    };

    // Sample(): bundle name "core" (4 bytes); entry 0: u16 4, "Main", u8 4, "text", offset, length;
    // entry 1: "ui/login" (8 bytes), "text"; entry 2: "blob", the same length as "Main".
    static int FirstEntryOffsetField(byte[] _) => BundleFormat.HeaderSize + 4 + 2 + 4 + 1 + 4;

    /// <summary>
    /// Skips the bundle name (4), entry 0 (31 bytes), entry 1 (35) and the two-byte name length of
    /// entry 2, which gives HeaderSize + 72. Each 16 stands for an offset and a length of eight
    /// bytes. Writing "Main" there works because "blob" is just as long.
    /// </summary>
    const int ThirdEntryNameField = BundleFormat.HeaderSize + 4 + (2 + 4 + 1 + 4 + 16) + (2 + 8 + 1 + 4 + 16) + 2;

    // Each edit is sealed with a fresh checksum, so the field's own check has to refuse it.
    [Theory]
    [MemberData(nameof(Corruptions))]
    public void HeaderAndTableFieldsAreCheckedAgainstTheSize(string what, Action<byte[]> corrupt, BundleError expected)
    {
        var data = Sample();
        corrupt(data);
        BundleBytes.Seal(data);
        var result = AssetBundle.TryLoadFromMemory(data, out var bundle, out string error);
        Assert.True(expected == result, $"{what}: {result} ({error})");
        Assert.Null(bundle);
        Assert.NotEqual("", error);
        // A message about the checksum would mean the edited field was never examined.
        Assert.DoesNotContain("checksum", error);
    }

    [Fact]
    public void EveryTruncationFailsCleanly()
    {
        var data = Sample();
        // Stops one byte short of the full length, which would open. Each shorter piece has to
        // read as cut off or unrecognised, never as Corrupt.
        for (int n = 0; n < data.Length; n++)
        {
            var result = AssetBundle.TryLoadFromMemory(data.AsMemory(0, n), out var bundle, out _);
            Assert.True(result is BundleError.NotABundle or BundleError.Truncated, $"length {n}: {result}");
            Assert.Null(bundle);
        }
    }

    [Fact]
    public void FailedOpenLogsOnceWithTheComponentName()
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromMemory("not a bundle at all, just text"u8.ToArray()));
        // The text is 30 bytes long, and that number appears in the message. Assert.Single also
        // fails if the failure is logged twice.
        Assert.Equal("AssetBundle.LoadFromMemory: 30 bytes: not a bundle (no bundle header)", Assert.Single(log.Errors));
    }

    [Fact]
    public void RegisteredDecodersTurnTheirKindIntoObjects()
    {
        const string Kind = "probe-kind";
        AssetDecoders.Register(Kind, d => new Probe { Payload = Encoding.UTF8.GetString(d.Bytes) + "@" + d.Bundle.Name });
        // The decoder registry outlives the test, so the kind is removed even when an assertion
        // fails.
        try
        {
            var bundle = Open(new BundleWriter("b").Add("p1", Kind, "one"u8.ToArray()).Add("t", AssetKinds.Text, "x"u8.ToArray())
                .Add("p2", Kind, "two"u8.ToArray()).Add("odd", "unknown-kind", "?"u8.ToArray()).ToArray());
            var p1 = bundle.LoadAsset<Probe>("p1")!;
            Assert.Equal("one@b", p1.Payload);
            // The decoder fills in only the payload; the name is set by the bundle.
            Assert.Equal("p1", p1.Name);
            Assert.Same(p1, bundle.LoadAsset("p1"));
            Assert.Null(bundle.LoadAsset<TextAsset>("p1"));
            Assert.Equal(["one@b", "two@b"], bundle.LoadAllAssets<Probe>().Select(p => p.Payload));
            Assert.Single(bundle.LoadAllAssets<TextAsset>());
            // A kind without a decoder gives no object, but its raw bytes can still be read.
            Assert.Null(bundle.LoadAsset("odd"));
            Assert.Equal(new byte[] { (byte)'?' }, bundle.LoadAssetBytes("odd"));
        }
        finally { AssetDecoders.Unregister(Kind); }
        // Built-in kinds cannot be taken over by a registered decoder.
        Assert.Throws<ArgumentException>(() => AssetDecoders.Register<Probe>(AssetKinds.Text, _ => null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadClosesTheBundleAndOptionallyItsObjects(bool unloadObjects)
    {
        var bundle = Open(Sample());
        var main = bundle.LoadAsset<TextAsset>("Main")!;
        bundle.Unload(unloadObjects);

        // An unloaded bundle compares equal to null although the reference still points to an
        // object, which is why the calls below can go on using it.
        Assert.True(bundle == null);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(bundle!.Contains("Main"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Main"));
        // Assets already loaded outlive the bundle unless their unloading was asked for.
        Assert.Equal(unloadObjects, main == null);
        // Unloading a second time must do nothing and not throw.
        bundle.Unload(true);
    }

    [Fact]
    public void UnloadAllClosesEveryOpenBundle()
    {
        // One bundle comes from memory and one from a file, so both kinds of source are closed by
        // the same call.
        var a = Open(Sample());
        var b = AssetBundle.LoadFromFile(WriteFile("b.bundle", Sample()))!;
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.True(a == null && b == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The limits follow from the length fields: names have a 16-bit length, at most 65,535 bytes,
    /// so 70,000 is refused, and kinds have an 8-bit one, so 256 is one too many. Empty and
    /// repeated names are refused as well.
    /// </summary>
    [Fact]
    public void WriterRefusesWhatTheFormatCannotHold()
    {
        var w = new BundleWriter("x").Add("a", AssetKinds.Text, Array.Empty<byte>());
        Assert.Throws<ArgumentException>(() => w.Add("a", AssetKinds.Bytes, Array.Empty<byte>()));
        Assert.Throws<ArgumentException>(() => w.Add("", AssetKinds.Bytes, Array.Empty<byte>()));
        Assert.Throws<ArgumentException>(() => w.Add(new string('n', 70_000), AssetKinds.Bytes, Array.Empty<byte>()));
        Assert.Throws<ArgumentException>(() => w.Add("b", new string('k', 256), Array.Empty<byte>()));
    }

    string WriteFile(string name, byte[] data)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
