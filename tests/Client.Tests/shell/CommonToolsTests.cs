/*
 * Compares CommonTools with the md5sum and gzip command-line tools, which must be runnable on the
 * machine, and checks how file reads and application switches reach the platform facade. The
 * facade sits in the static CommonTools.Platform, so a test that needs one sets it before its
 * calls, while SwitchesGoThroughTheFacade expects none at its start. The ShellTestWorld in _w
 * supplies the folder for files and the collected log lines.
 */
using System.Text;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class CommonToolsTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("登录", null)]
    public void Md5OfTextBytesAndFilesAgreeWithMd5sum(string text, string? known)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        string path = Path.Combine(_w.Root, "f.txt");
        // The file gets the bare UTF-8 bytes without a byte order mark, so text, bytes and file
        // must all give one digest.
        File.WriteAllBytes(path, bytes);
        // md5sum prints the digest followed by the file name, so only the first 32 characters are
        // kept.
        string md5sum = Encoding.ASCII.GetString(ShellTestWorld.Run("md5sum", [path]).Output)[..32];

        Assert.Equal(md5sum, CommonTools.GetMd5(text));
        Assert.Equal(md5sum, CommonTools.GetMd5(bytes));
        Assert.Equal(md5sum, CommonTools.GetFileMd5(path));
        // The non-ASCII case has no literal digest and rests on the tool's answer alone.
        if (known is not null) Assert.Equal(known, md5sum);
        Assert.Matches("^[0-9a-f]{32}$", CommonTools.GetMd5(text));
    }

    [Fact]
    public void FileMd5FailuresLogAndGiveEmptyText()
    {
        string missing = Path.Combine(_w.Root, "missing.bin");
        Assert.Equal("", CommonTools.GetFileMd5(missing));
        // Only the prefix, path and newline are fixed; whatever detail follows in the log line is
        // left open.
        Assert.StartsWith("GetFileMd5_Eroor:" + missing + "\n", Assert.Single(_w.Lines(LogType.Error)));
        // Each byte becomes two lowercase digits with a leading zero kept: 0 gives 00, 255 gives
        // ff, 127 gives 7f.
        Assert.Equal("00ff7f", CommonTools.TransformHashByte([0, 255, 127]));
    }

    [Fact]
    public void UniqueHashTextsAreFreshAndShapedAsHashes()
    {
        // ToList fixes the values; a lazy sequence would generate new ones for each check below.
        var ids = Enumerable.Range(0, 200).Select(_ => CommonTools.GetUniqueMd5Str()).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void GzipRoundTripsAndInteroperatesWithGzip()
    {
        byte[] data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("flow map data 流 ", 500)));
        byte[] packed = CommonTools.CompressGZip(data);
        // These two bytes are the signature that opens a gzip stream.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, packed[..2]);
        Assert.Equal(data, CommonTools.UnGZip(packed));
        Assert.Equal(data, ShellTestWorld.Run("gzip", ["-dc"], packed).Output);

        byte[] byTool = ShellTestWorld.Run("gzip", ["-c"], data).Output;
        Assert.Equal(data, CommonTools.UnGZip(byTool));
        // Half a stream must throw and not hand back the part that could be inflated.
        Assert.ThrowsAny<Exception>(() => CommonTools.UnGZip(packed[..(packed.Length / 2)]));
        Assert.ThrowsAny<Exception>(() => CommonTools.UnGZip("not gzip"u8.ToArray()));
    }

    [Fact]
    public void GzipOfNothingInflatesToNothingButEveryCutOfItFails()
    {
        byte[] empty = ShellTestWorld.Run("gzip", ["-c"], []).Output;
        Assert.Empty(CommonTools.UnGZip(empty));
        // The cuts run from no bytes at all to one short of the end. Since the content is empty,
        // no cut loses any data, so the error has to come from noticing the incomplete stream
        // itself.
        for (int n = 0; n < empty.Length; n++)
            Assert.True(Throws(() => CommonTools.UnGZip(empty[..n])), $"the first {n} of {empty.Length} bytes inflated without an error");
    }

    /// <summary>
    /// Turns any exception into true, so that the loop above can name the failing length in its
    /// message.
    /// </summary>
    static bool Throws(Action action)
    {
        try { action(); return false; }
        catch (Exception) { return true; }
    }

    [Fact]
    public void PackageFilesOnAndroidComeThroughThePlatformFacadeOnly()
    {
        using var w = new ShellTestWorld(platform: AppPlatform.Android);
        // The returned text names the requested file, and that file does not exist on disk, so a
        // right answer can only have come through the facade.
        var platform = new FilePackagePlatform { ReadFile = p => Encoding.UTF8.GetBytes("from package:" + Path.GetFileName(p)) };
        CommonTools.Platform = platform;
        string inside = w.StreamingAssets + "/not-on-disk.txt";
        string outside = Path.Combine(w.Root, "outside.txt");
        File.WriteAllText(outside, "on disk");

        Assert.Equal("from package:not-on-disk.txt", CommonTools.ReadAllText(inside));
        Assert.Equal("from package:not-on-disk.txt"u8.ToArray(), CommonTools.ReadAllBytes(inside));
        Assert.Equal("on disk", CommonTools.ReadAllText(outside));
        // The list is compared whole, which also proves that reading the outside file never
        // reached the facade.
        Assert.Equal(["ReadApkAllText:" + inside, "ReadApkFile:" + inside], platform.Calls);

        CommonTools.Platform = null;
        // Without a facade the package read ends in an exception, not in empty content.
        Assert.Throws<FileNotFoundException>(() => CommonTools.ReadAllBytes(inside));
    }

    [Fact]
    public void OffAndroidPackagePathsAreReadFromTheFileSystem()
    {
        var platform = new FilePackagePlatform();
        CommonTools.Platform = platform;
        // The leading byte order mark must be gone from the text handed back.
        string path = _w.WriteStreaming("a.txt", "\uFEFFtext");
        Assert.Equal("text", CommonTools.ReadAllText(path));
        Assert.Empty(platform.Calls);
    }

    [Fact]
    public void SwitchesGoThroughTheFacade()
    {
        // No facade is set yet, so the request is logged as an error and does not throw.
        CommonTools.RestartApp();
        Assert.Equal("RestartApp: no platform facade", Assert.Single(_w.Lines(LogType.Error)));

        var platform = new FilePackagePlatform();
        CommonTools.Platform = platform;
        CommonTools.InitSdkManager();
        CommonTools.RestartApp();
        CommonTools.CopyTextToClipboard("error 9001");
        Assert.Same(platform, CommonTools.Platform);
        // InitSdkManager leaves the facade in place and adds no entry of its own.
        Assert.Equal(["RestartApp", "CopyTextToClipboard:error 9001"], platform.Calls);

        // Filled first so that the null below shows RestartGame dropped it; the path lookup
        // afterwards must still answer, with empty text.
        CommonTools.actionDics = new() { ["a"] = "b" };
        CommonTools.RestartGame();
        Assert.Null(CommonTools.actionDics);
        Assert.Equal("", CommonTools.FindActionPath(7, true, false));
    }
}
