/*
 * Tests that AssetBundle accepts only intact bundles: the checksum must match, each entry must lie
 * inside the data region, and version-1 bundles must still open. Most tests take the bytes from
 * TwoEntries, damage or edit them through BundleBytes, and pass them to Open. An edit to the entry
 * table has to be sealed with a new checksum, or the checksum test would refuse the bundle before
 * the bounds are looked at. Opened bundles are held process-wide, so Dispose unloads them all
 * before the host and the directory go.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests.Assets;

[Collection(Bundles.Name)]
public sealed class BundleIntegrityTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public BundleIntegrityTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir });
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    // A bundle written by the version-1 writer: "Main" (text) = print("v1"), "ui/logo" (bytes) = 00 01 fe ff.
    const string Version1Bundle =
        "45424e44010020006c00000000000000020000003d00000003000000000000006f6c6404004d61696e04746578745d0000000000" +
        "00000b00000000000000070075692f6c6f676f056279746573680000000000000004000000000000007072696e74282276312229" +
        "0001feff";

    static readonly byte[] s_signature = Enumerable.Repeat((byte)0xEE, 20).ToArray();

    /// <summary>
    /// Data region of 8 bytes, "a" with 3 and "z" with 5, followed by 20 signature bytes that the
    /// header's length does not count. Tests must therefore take the bundle's end from
    /// BundleBytes.Length and not from the array's length.
    /// </summary>
    static byte[] TwoEntries() =>
        [.. new BundleWriter("b").Add("a", AssetKinds.Bytes, new byte[] { 1, 2, 3 }).Add("z", AssetKinds.Bytes, new byte[] { 4, 5, 6, 7, 8 }).ToArray(), .. s_signature];

    static (BundleError Result, AssetBundle? Bundle, string Error) Open(byte[] data)
    {
        var result = AssetBundle.TryLoadFromMemory(data, out var bundle, out string error);
        return (result, bundle, error);
    }

    [Fact]
    public void TheChecksumIsTheCrc32ThatGzipComputesOverTheBundle()
    {
        byte[] data = TwoEntries();
        Assert.Equal(BundleFormat.Version, BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4)));
        // Cuts off the signature, which the checksum does not cover.
        byte[] covered = data[..(int)BundleBytes.Length(data)];
        // The checksum is computed with its own field as zero, so the field has to be cleared
        // before gzip sees the bytes.
        covered.AsSpan(BundleBytes.ChecksumField, 4).Clear();

        // gzip's trailer: CRC-32 of the input, then its length, both little-endian.
        string input = Path.Combine(_dir, "covered.bin");
        File.WriteAllBytes(input, covered);
        using (var gzip = Process.Start(new ProcessStartInfo("gzip", ["-k", input]) { RedirectStandardError = true })!)
        {
            gzip.WaitForExit();
            Assert.Equal(0, gzip.ExitCode);
        }
        byte[] gz = File.ReadAllBytes(input + ".gz");

        // The trailer is 8 bytes long, so the CRC-32 starts 8 bytes before the end of the gzip
        // file.
        Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(gz.AsSpan(gz.Length - 8)), BundleBytes.StoredChecksum(data));
        Assert.Equal(BundleError.None, Open(data).Result);
    }

    /// <summary>
    /// A negative position counts back from the bundle's end, not the array's: -1 is the last byte
    /// of "z", and -8 is the first byte of "a", since the two entries fill 3 + 5 bytes.
    /// </summary>
    public static TheoryData<string, int> DamagedBytes => new()
    {
        { "header reserved field", 26 },
        { "checksum field", BundleBytes.ChecksumField },
        { "bundle name", BundleFormat.HeaderSize },
        { "first data byte", -8 },
        { "last data byte", -1 },
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void AFlippedBitAnywhereInTheBundleIsRefused(string what, int at)
    {
        byte[] data = TwoEntries();
        int end = (int)BundleBytes.Length(data);
        // XOR with 0x10 flips exactly one bit, so the byte changes whatever its value was.
        data[at >= 0 ? at : end + at] ^= 0x10;

        var (result, bundle, error) = Open(data);
        Assert.True(result == BundleError.Corrupt, $"{what}: {result} ({error})");
        Assert.Null(bundle);
        // Corrupt is also the result for bad table bounds; the message shows that the checksum was
        // what refused the bundle.
        Assert.Contains("checksum", error);
    }

    [Fact]
    public void BytesAfterTheBundleAreNotPartOfTheChecksum()
    {
        byte[] data = TwoEntries();
        // The last byte of the array belongs to the signature, outside the header's length.
        data[^1] ^= 0xFF;
        var (result, bundle, _) = Open(data);
        Assert.Equal(BundleError.None, result);
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8 }, bundle!.LoadAssetBytes("z"));
    }

    [Fact]
    public void AnOffsetBundleOpenedAtTheWrongOffsetIsRefused()
    {
        const int Offset = 1024;
        var blob = new byte[3000];
        // The fixed seed gives the same bytes in each run, and random content makes a shift of
        // 1024 bytes visible to the checksum.
        new Random(3).NextBytes(blob);
        byte[] data = new BundleWriter("big").Add("blob", AssetKinds.Bytes, blob).ToArray();
        string path = Path.Combine(_dir, "offset.bundle");
        // The file holds the bundle's first 1024 bytes and then the whole bundle. Read from 0, it
        // has a valid header and more bytes than the header's length asks for, but from position
        // 1024 on the content starts over.
        File.WriteAllBytes(path, [.. data.AsSpan(0, Offset), .. data]);

        Assert.Equal(BundleError.None, AssetBundle.TryLoadFromFile(path, Offset, out var right, out _));
        Assert.Equal(blob, right!.LoadAssetBytes("blob"));

        // The prefix repeats the header and table, so only the content check can tell.
        Assert.Equal(BundleError.Corrupt, AssetBundle.TryLoadFromFile(path, 0, out var wrong, out string error));
        Assert.Null(wrong);
        Assert.Contains("checksum", error);
        Assert.Equal(BundleError.Corrupt, AssetBundle.TryLoadFromMemory(File.ReadAllBytes(path), out _, out _));
    }

    [Fact]
    public void AVersion1BundleStillOpensFromMemoryAndFile()
    {
        byte[] v1 = Convert.FromHexString(Version1Bundle);
        string path = Path.Combine(_dir, "old.bundle");
        File.WriteAllBytes(path, v1);

        var fromMemory = Open(v1);
        var fileResult = AssetBundle.TryLoadFromFile(path, 0, out var fromFile, out string fileError);
        // Both ways of opening go through the same assertions, so the memory and file paths cannot
        // drift apart for old bundles.
        foreach (var result in new[] { fromMemory, (Result: fileResult, Bundle: fromFile, Error: fileError) })
        {
            Assert.True(result.Result == BundleError.None, result.Error);
            var bundle = result.Bundle!;
            Assert.Equal("old", bundle.Name);
            Assert.Equal(["Main", "ui/logo"], bundle.GetAllAssetNames());
            Assert.Equal("print(\"v1\")", bundle.LoadAsset<TextAsset>("Main")!.Text);
            Assert.Equal(new byte[] { 0, 1, 0xFE, 0xFF }, bundle.LoadAssetBytes("ui/logo"));
        }
    }

    /// <summary>
    /// Each row gives a label, an edit of the TwoEntries bytes and the content then expected for
    /// "z", with null meaning the bundle must be refused. With the data starting at S, "z" has
    /// offset S + 3 and length 5 and ends at S + 8, the bundle's end. One more byte of length or
    /// offset gives S + 9 and is refused. In the wrapping row the length becomes 2^64 - 3, so a
    /// plain 64-bit sum of offset and length comes out as S, which looks in range.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, byte[]?> TableBounds => new()
    {
        { "last entry ends one byte before the bundle end", d => AddToLength(d, 1, -1), new byte[] { 4, 5, 6, 7 } },
        { "first entry at the data start, last entry ends at the bundle end", _ => { }, new byte[] { 4, 5, 6, 7, 8 } },
        { "last entry ends one byte past the bundle end", d => AddToLength(d, 1, +1), null },
        { "last entry moved one byte later", d => AddToOffset(d, 1, +1), null },
        { "empty entry at the bundle end", d => { SetOffset(d, 1, (ulong)BundleBytes.Length(d)); SetLength(d, 1, 0); }, Array.Empty<byte>() },
        { "empty entry one byte past the bundle end", d => { SetOffset(d, 1, (ulong)BundleBytes.Length(d) + 1); SetLength(d, 1, 0); }, null },
        { "first entry one byte before the data start", d => SetOffset(d, 0, (ulong)BundleBytes.DataStart(d) - 1), null },
        { "offset plus length wraps to the data start", d => SetLength(d, 1, ulong.MaxValue - BundleBytes.ReadU64(d, BundleBytes.EntryFields(d, 1).Offset) + 1 + (ulong)BundleBytes.DataStart(d)), null },
    };

    // The bytes after the bundle stand for a signature: an entry reaching past the end would read them.
    [Theory]
    [MemberData(nameof(TableBounds))]
    public void EntriesMustLieWithinTheDataRegionToTheByte(string what, Action<byte[]> edit, byte[]? lastEntry)
    {
        byte[] data = TwoEntries();
        edit(data);
        // Without a fresh checksum each edited row would fail on the checksum and never reach the
        // bounds check.
        BundleBytes.Seal(data);

        var (result, bundle, error) = Open(data);
        if (lastEntry is null)
        {
            Assert.True(result == BundleError.Corrupt, $"{what}: {result} ({error})");
            // Tells a bounds failure from a checksum failure, as both return Corrupt.
            Assert.Contains("outside the data region", error);
            Assert.Null(bundle);
        }
        else
        {
            Assert.True(result == BundleError.None, $"{what}: {result} ({error})");
            Assert.Equal(lastEntry, bundle!.LoadAssetBytes("z"));
            // The edits that are accepted touch entry 1 only, so "a" must still read back
            // unchanged.
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAssetBytes("a"));
        }
    }

    /// <summary>
    /// The sum is done in signed arithmetic so that delta can be negative: a length of 5 with -1 is
    /// written back as 4.
    /// </summary>
    static void AddToLength(byte[] d, int entry, int delta) => SetLength(d, entry, (ulong)((long)BundleBytes.ReadU64(d, BundleBytes.EntryFields(d, entry).Length) + delta));

    static void AddToOffset(byte[] d, int entry, int delta) => SetOffset(d, entry, (ulong)((long)BundleBytes.ReadU64(d, BundleBytes.EntryFields(d, entry).Offset) + delta));

    /// <summary>
    /// The position is looked up by walking the table, because names and kinds of varying length
    /// precede the fields. The value is an offset from the bundle's start, not from the data start.
    /// </summary>
    static void SetOffset(byte[] d, int entry, ulong value) => BundleBytes.WriteU64(d, BundleBytes.EntryFields(d, entry).Offset, value);

    static void SetLength(byte[] d, int entry, ulong value) => BundleBytes.WriteU64(d, BundleBytes.EntryFields(d, entry).Length, value);
}
