/*
 * Covers the handling of asset bundles on disk: padding them with an offset, finding their base
 * folders, detecting a newly installed package and loading encrypted ones. Each test works on real
 * files under a temporary shell world, which also supplies the preferences and the captured log.
 * The functions under test are static and keep state such as the online base path and the version
 * stamp, so tests set what they rely on. Launches of the app are imitated by opening one world
 * after another on the same folder.
 */
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class AssetLoaderManagerTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    string WriteBytes(string name, byte[] data)
    {
        string path = Path.Combine(_w.Root, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// The length seeds the generator, so a given length yields the same bytes on each call and a
    /// failure can be repeated.
    /// </summary>
    static byte[] Data(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Padding puts a copy of the file's own first bytes in front of it, so 3000 bytes with an
    /// offset of 1024 become 4024. Success is reported differently by the two operations: adding
    /// returns an empty string, removing returns null.
    /// </summary>
    [Fact]
    public void OffsetsRoundTrip3000To4024To3000AlsoOverALongerTarget()
    {
        byte[] data = Data(3000);
        string source = WriteBytes("a.bundle", data), offset = Path.Combine(_w.Root, "a_offset.bundle");
        // The target starts out longer than the result. If it were overwritten without being cut,
        // 6000 old bytes would remain after the 3000 restored ones.
        string back = WriteBytes("a_back.bundle", Data(9000));

        Assert.Equal("", AssetLoaderManager.AddOffsetAssetBunlde(source, offset, 1024));
        byte[] withOffset = File.ReadAllBytes(offset);
        Assert.Equal(4024, withOffset.Length);
        // The first 1024 bytes equal the next 1024, which are the real start of the bundle.
        Assert.Equal(withOffset.AsSpan(0, 1024).ToArray(), withOffset.AsSpan(1024, 1024).ToArray());
        Assert.Equal(data, withOffset.AsSpan(1024).ToArray());

        Assert.Null(AssetLoaderManager.RemoveOffsetAssetBundle(offset, back, 1024));
        Assert.Equal(data, File.ReadAllBytes(back));

        // Source and target are the same file here, so the content must be read before the target
        // is replaced. The last check makes sure no temporary file stays behind.
        Assert.Equal("", AssetLoaderManager.AddOffsetAssetBunlde(source, source, 1024));
        Assert.Null(AssetLoaderManager.RemoveOffsetAssetBundle(source, source, 1024));
        Assert.Equal(data, File.ReadAllBytes(source));
        Assert.Empty(Directory.GetFiles(_w.Root, "*.tmp"));
    }

    /// <summary>
    /// The offset must lie between 0 and the file's length; 3001 is one past the 3000 bytes. Source
    /// and target are the same file, the case in which a late check would already have destroyed
    /// the data.
    /// </summary>
    [Theory]
    [InlineData("add", 3001)]
    [InlineData("add", -1)]
    [InlineData("remove", 3001)]
    [InlineData("remove", -5)]
    public void ABadOffsetLeavesTheSourceByteForByteIntact(string operation, int offset)
    {
        byte[] data = Data(3000);
        string source = WriteBytes("b.bundle", data);
        string? failure = operation == "add"
            ? AssetLoaderManager.AddOffsetAssetBunlde(source, source, offset)
            : AssetLoaderManager.RemoveOffsetAssetBundle(source, source, offset);
        Assert.False(string.IsNullOrEmpty(failure));
        Assert.Contains("ArgumentOutOfRangeException", failure);
        Assert.Equal(data, File.ReadAllBytes(source));
        // The source being the only file left proves that a refused call leaves no temporary file.
        Assert.Single(Directory.GetFiles(_w.Root));
    }

    /// <summary>
    /// A missing source is returned as text instead of thrown, and the existing target keeps its
    /// three bytes.
    /// </summary>
    [Fact]
    public void AMissingSourceReturnsTheFailureText()
    {
        string target = WriteBytes("t.bundle", [1, 2, 3]);
        Assert.Contains("FileNotFoundException", AssetLoaderManager.AddOffsetAssetBunlde(Path.Combine(_w.Root, "none"), target, 1024));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
    }

    /// <summary>
    /// With isConfuse set, the bundles lie directly in the streaming folder; otherwise a platform
    /// folder is added. macOS shares the IOS folder, and Linux has no folder name, which leaves the
    /// double slash. The cache path uses the Android folder whatever the platform, and an undefined
    /// source gives an empty path.
    /// </summary>
    [Theory]
    [InlineData(true, AppPlatform.Android, "{sa}/")]
    [InlineData(false, AppPlatform.Android, "{sa}/AssetBundles/Android/")]
    [InlineData(false, AppPlatform.Windows, "{sa}/AssetBundles/Windows/")]
    [InlineData(false, AppPlatform.MacOS, "{sa}/AssetBundles/IOS/")]
    [InlineData(false, AppPlatform.Linux, "{sa}/AssetBundles//")]
    public void BasePathsFollowTheSettingsAndPlatform(bool confuse, AppPlatform platform, string expected)
    {
        using var w = new ShellTestWorld(platform: platform);
        CommonTools.Platform = new FilePackagePlatform();
        w.WriteStreaming("gamesetting.json", $$"""{ "isConfuse": {{(confuse ? 1 : 0)}} }""");
        Assert.Equal(expected.Replace("{sa}", w.StreamingAssets), AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets));
        Assert.Equal(w.PersistentData + "/AssetBundles/Android/", AssetLoaderManager.GetBasePath(AssetSource.Cache));
        Assert.Equal("", AssetLoaderManager.GetBasePath((AssetSource)7));
    }

    [Fact]
    public void TheOnlineBaseIsWhatTheScriptsLastSet()
    {
        AssetLoaderManager.WebAssetbundleBasePath = "";
        Assert.Equal("", AssetLoaderManager.GetBasePath(AssetSource.Online));
        AssetLoaderManager.WebAssetbundleBasePath = "http://127.0.0.1/ab/";
        Assert.Equal("http://127.0.0.1/ab/", AssetLoaderManager.GetBasePath(AssetSource.Online));
        // The base path is static, so it is emptied again for tests that run later.
        AssetLoaderManager.WebAssetbundleBasePath = "";
    }

    /// <summary>
    /// The stamp is the MD5 of the resource version file followed by the app version, and a package
    /// counts as new when the stored stamp differs. The sequence is: nothing stored, same stamp,
    /// new app version with unchanged resources, then a repair that removes the stamp and makes the
    /// same package new again.
    /// </summary>
    [Fact]
    public void TheStampMakesANewPackageNewOnceAndRepairLeavesWhatItShould()
    {
        string root = Path.Combine(Path.GetTempPath(), "client-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Plays one start of the app. The shared root and keepFiles let preferences survive
            // into the next launch, and the log line is taken before the scripts callback runs, so
            // it shows the state found at the start.
            string Launch(string version, Action<ShellTestWorld>? scripts = null)
            {
                using var w = new ShellTestWorld(version, root: root, keepFiles: true);
                w.WriteStreaming("gamesetting.json", """{ "isConfuse": 1, "ResVersion": "resversion.txt" }""");
                w.WriteStreaming("resversion.txt", "lua_core 0123");
                AssetLoaderManager.CheckIsNewApp();
                string line = Assert.Single(w.Lines(LogType.Info), l => l.StartsWith("CheckIsNewApp:", StringComparison.Ordinal));
                Assert.Equal(CommonTools.GetMd5("lua_core 0123"u8.ToArray()) + version, AssetLoaderManager.ResVersionMd5);
                scripts?.Invoke(w);
                return line;
            }

            string md5 = CommonTools.GetMd5("lua_core 0123"u8.ToArray());
            Assert.Equal($"CheckIsNewApp:True,Prefs_ResVersionMd5:null,ResVersionMd5:{md5}1.0.0", Launch("1.0.0", _ => AssetLoaderManager.WriteResVersionMd5()));
            Assert.Equal($"CheckIsNewApp:False,Prefs_ResVersionMd5:{md5}1.0.0,ResVersionMd5:{md5}1.0.0", Launch("1.0.0"));
            Assert.Equal($"CheckIsNewApp:True,Prefs_ResVersionMd5:{md5}1.0.0,ResVersionMd5:{md5}1.0.1", Launch("1.0.1", _ => AssetLoaderManager.WriteResVersionMd5()));
            // This launch still reports False because the check comes before the reset; its effect
            // shows in the next world.
            Assert.StartsWith("CheckIsNewApp:False,", Launch("1.0.1", w =>
            {
                AssetLoaderManager.ResetResVersionMd5(true);
                Assert.Contains("ResetResVersionMd5:True", w.Lines(LogType.Info));
            }));

            using (var w = new ShellTestWorld("1.0.1", root: root, keepFiles: true))
            {
                Assert.False(Prefs.HasKey(AssetLoaderManager.Prefs_ResVersionMd5));
                // A repair request removes the stored stamp and leaves a flag of 1, which must
                // still be there in the next launch.
                Assert.Equal(1, Prefs.GetInt(AssetLoaderManager.Prefs_RepairResources));
                AssetLoaderManager.ResetResVersionMd5();
                Assert.Contains("ResetResVersionMd5:False", w.Lines(LogType.Info));
            }
            Assert.StartsWith("CheckIsNewApp:True,Prefs_ResVersionMd5:null,", Launch("1.0.1"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// The failures come in order of progress: no settings file, settings naming a missing version
    /// file, and writing a stamp that no successful check has produced. Unlike the offset
    /// functions, these throw.
    /// </summary>
    [Fact]
    public void StampFailuresReachTheCaller()
    {
        Assert.Throws<InvalidOperationException>(AssetLoaderManager.CheckIsNewApp);
        _w.WriteStreaming("gamesetting.json", """{ "isConfuse": 1, "ResVersion": "missing.txt" }""");
        Assert.Throws<FileNotFoundException>(AssetLoaderManager.CheckIsNewApp);
        var e = Assert.Throws<InvalidOperationException>(AssetLoaderManager.WriteResVersionMd5);
        Assert.Equal("ResVersionMd5 is null", e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1024)]
    public void EncryptedBundlesLoadWithTheirNameAsKey(int offset)
    {
        var bundle = new Engine.Assets.BundleWriter("ui").Add("Main", Engine.Assets.AssetKinds.Text, "x"u8.ToArray())
            .Add("blob", Engine.Assets.AssetKinds.Bytes, Data(2000)).ToArray();
        string plain = WriteBytes("ui.plain", bundle);
        // The offset is added before encryption, so loading has to decrypt first and skip the
        // offset in the decrypted bytes.
        if (offset > 0) Assert.Equal("", AssetLoaderManager.AddOffsetAssetBunlde(plain, plain, offset));
        // The dots in the folder name would mislead a key taken from the whole path. The key must
        // be the file name up to its first dot: ui.unity3d.bytes gives "ui".
        string folder = Path.Combine(_w.Root, "dir.with.dots");
        Directory.CreateDirectory(folder);
        string encrypted = Path.Combine(folder, "ui.unity3d.bytes");
        Assert.True(AESEncryptScript.EncryptFileToFile(plain, "ui", encrypted));

        var loaded = AssetLoaderManager.LoadFromMemory(encrypted, offset);
        Assert.NotNull(loaded);
        Assert.Equal(["Main", "blob"], loaded!.GetAllAssetNames());
        Assert.NotNull(AssetLoaderManager.LoadFromMemory(encrypted, offset, "ui"));

        // A wrong key both throws and logs a single error naming the file; the two successful
        // loads before it must have logged none.
        Assert.Throws<InvalidOperationException>(() => AssetLoaderManager.LoadFromMemory(encrypted, offset, "other"));
        Assert.StartsWith("DecryptFileToByte:" + encrypted + "\n", Assert.Single(_w.Lines(LogType.Error)));
    }
}
