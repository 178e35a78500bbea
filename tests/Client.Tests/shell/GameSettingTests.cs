/*
 * Checks how GameSetting turns gamesetting.json into typed values, which build constants override
 * the file, and what is logged on the way. xUnit makes a new instance of the class for each case,
 * so each gets a ShellTestWorld with an empty streaming-assets folder. A test writes the file
 * through WriteSettings and only then touches GameSetting, because the static reader loads on
 * access. Log assertions read the lines the world captured, so the number of accesses before them
 * matters.
 */
using Client.LuaHost;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class GameSettingTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    void WriteSettings(string json) => _w.WriteStreaming("gamesetting.json", json);

    /// <summary>
    /// The value is pasted into the JSON as it stands, so 1 arrives as a number and "1" with its
    /// quotes as a string; both count as set. JSON true, 2 and 1.0 do not, which shows that the
    /// flag is neither a boolean nor a "non-zero" test.
    /// </summary>
    [Theory]
    [InlineData("true", false)]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("1.0", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("null", false)]
    public void FlagsAreTrueOnlyForExactlyOne(string value, bool expected)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay literal
        // JSON.
        WriteSettings($$"""{ "isConfuse": {{value}} }""");
        Assert.Equal(expected, GameSetting.isConfuse);
    }

    [Fact]
    public void BuildConstantsWinOverTheFile()
    {
        // Each key here has a fixed value in the build, and the file gives a different one for
        // each. For example versionCode is 1 in the file but must read as 1015, both as an integer
        // and as text.
        WriteSettings("""
            { "versionCode": 1, "minVersionNum": "5", "AB_Offset": 7, "LanguageType": "EN", "isEncrypt": 1,
              "iosZipFileName": "x.zip", "realJsonName": "other.json", "sdkManagerName": "X", "persistentPathName": "Y" }
            """);
        Assert.Equal(1015, GameSetting.versionCode);
        Assert.Equal(1001012, GameSetting.minVersionNum);
        Assert.Equal("1015", GameSetting.GetText("versionCode"));
        Assert.Equal("1001012", GameSetting.GetText("minVersionNum"));
        Assert.Equal("1024", GameSetting.GetText("AB_Offset"));
        Assert.Equal("CN", GameSetting.GetText("LanguageType"));
        Assert.Equal(0, GameSetting.GetInt("isEncrypt"));
        Assert.Equal(0, GameSetting.GetInt("isNotResInPackage"));
        Assert.Equal("", GameSetting.GetText("iosZipFileName"));
        Assert.Equal("gamesetting.json", GameSetting.GetText("realJsonName"));
        Assert.Equal("PlatformSdkManager", GameSetting.GetText("sdkManagerName"));
        Assert.Equal("persistentPathName", GameSetting.GetText("persistentPathName"));
        Assert.False(GameSetting.isNotResInPackage);
    }

    [Fact]
    public void AbsentKeysReadEmptyNullOrZeroAndIntegerReadsAddThem()
    {
        // OverSeaVersion holds text that is no integer, and reading it gives 0 instead of
        // throwing.
        WriteSettings("""{ "engineCode": "42", "Name": "Game", "OverSeaVersion": "x" }""");
        Assert.Equal(42, GameSetting.engineCode);
        Assert.Equal("Game", GameSetting.Name);
        Assert.Equal(0, GameSetting.OverSeaVersion);
        Assert.Equal("", GameSetting.channel);
        Assert.Null(GameSetting.LuaOuterDir);
        Assert.Null(GameSetting.mainLanguageType);
        Assert.False(GameSetting.isMiniGame);
        // Reading channel above returned an empty string without storing the key in the loaded
        // data.
        Assert.DoesNotContain("\"channel\"", GameSetting.Data!.ToJsonString());

        Assert.Equal(GameDevelop.None, GameSetting.Develop);
        Assert.False(GameSetting.HasDebug);
        // The snapshot has to follow the two reads above: Develop and HasDebug are not in the
        // file, and reading them is what puts their zeros into the data.
        string json = GameSetting.Data!.ToJsonString();
        Assert.Contains("\"Develop\":0", json);
        Assert.Contains("\"HasDebug\":0", json);
    }

    [Fact]
    public void SettersStoreTextsThatLaterReadsSee()
    {
        WriteSettings("{}");
        // Setters work on the loaded data in memory, and GetText shows the stored form: true
        // becomes "1", the one text a flag accepts, and Publish becomes its number, "2".
        GameSetting.channel = "dev-7";
        GameSetting.UseSdk = -3;
        GameSetting.LoadByResource = true;
        GameSetting.Develop = GameDevelop.Publish;
        Assert.Equal("dev-7", GameSetting.channel);
        Assert.Equal(-3, GameSetting.UseSdk);
        Assert.True(GameSetting.LoadByResource);
        Assert.Equal(GameDevelop.Publish, GameSetting.Develop);
        Assert.Equal("1", GameSetting.GetText("LoadByResource"));
        Assert.Equal("2", GameSetting.GetText("Develop"));
    }

    [Fact]
    public void AMissingFileLogsBothLinesAtEveryAccessAndLoadsOnceItAppears()
    {
        // Path.Join adds no second separator after the trailing slash, so this matches the logged
        // path character for character.
        string path = Path.Join(_w.StreamingAssets + "/", "gamesetting.json");
        Assert.Null(GameSetting.Data);
        Assert.Null(GameSetting.Data);
        var errors = _w.Lines(LogType.Error);
        // Two accesses with two lines each make four. The failure is not remembered, which is also
        // why the file is picked up further down once it exists.
        Assert.Equal(4, errors.Count);
        Assert.StartsWith("load gamesetting.json failed:" + path + "\n", errors[0]);
        Assert.Equal("can not find gamesetting.json:gamesetting.json\n" + path, errors[1]);
        Assert.Equal(errors[1], errors[3]);
        Assert.Contains("GameSetting LoadConfig:" + path, _w.Lines(LogType.Info));
        // An integer read without loaded data throws, where the Data property itself returns null.
        Assert.Throws<InvalidOperationException>(() => GameSetting.engineCode);

        WriteSettings("""{ "engineCode": 3 }""");
        Assert.Equal(3, GameSetting.engineCode);
    }

    [Fact]
    public void AnEmptyFileCountsAsMissing()
    {
        // The file can be read here, so only the "can not find" line appears, without the "load
        // failed" line of a file that is absent.
        WriteSettings("");
        Assert.Null(GameSetting.Data);
        Assert.Equal("can not find gamesetting.json:gamesetting.json\n" + Path.Join(_w.StreamingAssets + "/", "gamesetting.json"), Assert.Single(_w.Lines(LogType.Error)));
    }

    [Fact]
    public void TextThatIsNotJsonIsLoggedAndReachesTheReader()
    {
        // The JSON breaks off after a secret value, so a parse error that quoted its input would
        // leak that value into the log.
        WriteSettings("""{ "web_key": "s3cr3t", "Name": """);
        // ThrowsAny is needed because System.Text.Json throws a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => GameSetting.Name);
        string error = Assert.Single(_w.Lines(LogType.Error));
        Assert.StartsWith("parse gamesetting.json failed:gamesetting.json\n", error);
        Assert.DoesNotContain("s3cr3t", string.Join("\n", _w.AllLines()));
    }

    [Fact]
    public void SettingsLogLinesMaskSecretValues()
    {
        // This text is 87 characters long, the count expected in the GameSettingJsonStr line
        // below, so changing it means changing that number too.
        WriteSettings("""{ "web_key": "s3cr3t-key", "WebToken":"tok123", "web_id": "public-id", "Name": "Game" }""");
        // Masking touches only the log: the reader still gets the real value.
        Assert.Equal("s3cr3t-key", GameSetting.web_key);
        var info = _w.Lines(LogType.Info);
        string reset = Assert.Single(info, l => l.StartsWith("GameSetting after ResetData:\n", StringComparison.Ordinal));
        Assert.DoesNotContain("s3cr3t", reset);
        Assert.DoesNotContain("tok123", reset);
        Assert.Contains("public-id", reset);
        Assert.Contains("\"***\"", reset);
        // the settings appear once in the log: the file's line names what was read, not its values
        Assert.Equal("GameSettingJsonStr:gamesetting.json (87 characters)", Assert.Single(info, l => l.StartsWith("GameSettingJsonStr:", StringComparison.Ordinal)));
        Assert.Single(info, l => l.Contains("public-id", StringComparison.Ordinal));
    }

    [Fact]
    public void LuaOuterDirPointsTheScriptFoldersIntoIt()
    {
        WriteSettings("""{ "LuaOuterDir": "C:\\work\\lua" }""");
        Assert.Equal("C:\\work\\lua", GameSetting.LuaOuterDir);
        // The setting keeps its backslashes, while the folders derived from it use forward
        // slashes.
        Assert.Equal("C:/work/lua/LuaLogic", LuaConst.luaDir);
        Assert.Equal("C:/work/lua/LuaCore", LuaConst.lualinkDir);
        Assert.Equal("C:/work/lua", LuaConst.luaResDir);
        Assert.True(LuaConst.isCustomDir);
        Assert.Contains("GameSetting LuaOuterDir:C:\\work\\lua", _w.Lines(LogType.Info));
    }

    [Fact]
    public void ZipMimaComesFromTheBuildSettings()
    {
        // This value comes from the application context, not from the file, so no settings are
        // written.
        AppContext.SetData(ShellBuildSettings.ZipMimaName, "ab3De");
        Assert.Equal("ab3De", GameSetting.ZipMima);
    }
}
