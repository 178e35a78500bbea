/*
 * Calls the LuaUtils file and hash functions from Lua chunks and checks their answers against the
 * disk and CommonTools. A test makes its own LuaUtilsFixture, puts paths or bytes into Lua globals
 * such as pd, sa and gz, then uses Run for a text result or Error for the message of the raised
 * script error. The fixture is disposed with the test, so tests share no Lua state.
 */
using System.Text;
using Client.Shell;

namespace Client.Tests.LuaHost;

/// <summary>The library's files and hashes from Lua: the persistent folder is the only place scripts write, read or delete.</summary>
public sealed class LuaUtilsFilesTests
{
    [Fact]
    public void A_script_writes_reads_checks_and_deletes_a_file_in_the_persistent_folder()
    {
        using var f = new LuaUtilsFixture();
        string pd = f.Shell.PersistentData.Replace('\\', '/');
        f.State.SetGlobal("pd", pd);
        // The text comes back without its byte order mark, but the byte count includes it: 3 for
        // the mark plus 6 for the text, where é takes two bytes, gives 9. ReadAllBytes gets a
        // relative path, which resolves against the persistent folder.
        Assert.Equal("héllo|héllo|9|true", f.Run("""
            local given = LuaUtils.WriteFileText(pd .. "/save/a.txt", "héllo")
            local text = LuaUtils.ReadAllText(pd .. "/save/a.txt")
            local bytes = LuaUtils.ReadAllBytes("save/a.txt")
            return given .. "|" .. text .. "|" .. tostring(bytes.Length) .. "|" .. tostring(LuaUtils.GetFileMd5(pd .. "/save/a.txt") ~= "")
            """).Replace("\r", ""));
        byte[] onDisk = File.ReadAllBytes(Path.Combine(pd, "save", "a.txt"));
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")], onDisk);
        // The hash covers the stored bytes, mark included, so hashing the plain string would give
        // another value.
        Assert.Equal(CommonTools.GetMd5(onDisk), f.Run($"return LuaUtils.GetFileMd5(pd .. '/save/a.txt')"));
        Assert.Empty(Directory.GetFiles(Path.Combine(pd, "save"), ".*"));

        File.WriteAllText(Path.Combine(pd, "save", "a.txt.meta"), "m");
        Directory.CreateDirectory(Path.Combine(pd, "save", "sub"));
        File.WriteAllText(Path.Combine(pd, "save", "sub", "b.txt"), "b");
        // The second folder does not exist; the call must log that and return, as a script error
        // would make Run throw.
        f.Run("LuaUtils.DeleteFilesInDiretory(pd .. '/save') LuaUtils.DeleteFilesInDiretory(pd .. '/none')");
        Assert.False(File.Exists(Path.Combine(pd, "save", "a.txt")));
        Assert.True(File.Exists(Path.Combine(pd, "save", "a.txt.meta")));
        Assert.True(File.Exists(Path.Combine(pd, "save", "sub", "b.txt")));
        // The count is 3 though only a.txt goes, so it is not the number of files deleted.
        Assert.Contains("file num :3", f.Shell.Lines(Engine.LogType.Info));
        Assert.Contains("目录不存在！！", f.Shell.Lines(Engine.LogType.Info));
    }

    /// <summary>
    /// Covers parent segments behind an absolute prefix, relative paths and plain absolute paths.
    /// The streaming assets case is refused because it writes; reading there is allowed.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.WriteFileText(pd .. '/../escaped.txt', 'x')", "WriteFileText")]
    [InlineData("LuaUtils.WriteFileText('../escaped.txt', 'x')", "WriteFileText")]
    [InlineData("LuaUtils.WriteFileText('/tmp/escaped.txt', 'x')", "WriteFileText")]
    [InlineData("LuaUtils.ReadAllText(pd .. '/../../etc/passwd')", "ReadAllText")]
    [InlineData("LuaUtils.ReadAllBytes('/etc/passwd')", "ReadAllBytes")]
    [InlineData("LuaUtils.GetFileMd5('/etc/passwd')", "GetFileMd5")]
    [InlineData("LuaUtils.DeleteFilesInDiretory(pd .. '/..')", "DeleteFilesInDiretory")]
    [InlineData("LuaUtils.WriteFileText(sa .. '/x.txt', 'x')", "WriteFileText")]
    [InlineData("LuaUtils.OptimePrintLuaPool('../pool.txt', false, false)", "OptimePrintLuaPool")]
    public void Paths_that_resolve_outside_the_script_folders_are_refused_naming_the_function(string call, string function)
    {
        using var f = new LuaUtilsFixture();
        f.State.SetGlobal("pd", f.Shell.PersistentData);
        f.State.SetGlobal("sa", f.Shell.StreamingAssets);
        string message = f.Error(call);
        Assert.Contains(function + ":", message);
        Assert.Contains("outside", message);
        // A refusal raised after the write would still give the right message, so the disk is
        // checked too.
        Assert.False(File.Exists(Path.Combine(f.Shell.Root, "escaped.txt")));
        Assert.False(File.Exists("/tmp/escaped.txt"));
    }

    [Fact]
    public void Streaming_assets_are_readable()
    {
        using var f = new LuaUtilsFixture();
        f.Shell.WriteStreaming("config/a.txt", "packaged");
        f.State.SetGlobal("sa", f.Shell.StreamingAssets);
        Assert.Equal("packaged", f.Run("return LuaUtils.ReadAllText(sa .. '/config/a.txt')"));
    }

    /// <summary>
    /// TransformHashByte writes two lowercase hex digits per byte: 0, 255 and 16 give 00, ff and
    /// 10. GetUniqueMd5Str has no fixed answer, so only its length is checked.
    /// </summary>
    [Theory]
    [InlineData("return LuaUtils.GetMd5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return LuaUtils.UserMd5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return LuaUtils.GetMd5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("return LuaUtils.TransformHashByte('\\0\\255\\16')", "00ff10")]
    [InlineData("return #LuaUtils.GetUniqueMd5Str()", "32")]
    [InlineData("return tostring(LuaUtils.CheckPackedState('not a packed file'))", "false")]
    [InlineData("return tostring(LuaUtils.BufferBlockCopy({}, 7))", "7")]
    [InlineData("return LuaUtils.UnGZip(gz)", "zipped text")]
    public void Hashes_and_bytes_give_their_known_answers(string chunk, string answer)
    {
        using var f = new LuaUtilsFixture();
        f.State.SetGlobal("gz", CommonTools.CompressGZip(Encoding.UTF8.GetBytes("zipped text")));
        Assert.Equal(answer, f.Run(chunk));
    }

    /// <summary>
    /// GetMd5 rejects the number 12 instead of converting it to text, with the same message as for
    /// a missing argument.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.GetMd5(12)", "invalid arguments to method: CommonTools.GetStringMd5")]
    [InlineData("LuaUtils.GetMd5()", "invalid arguments to method: CommonTools.GetStringMd5")]
    [InlineData("LuaUtils.CheckPackedState({})", "string expected, got table")]
    [InlineData("LuaUtils.ReadAllText('a', 'b')", "no overload for method takes '2' arguments")]
    [InlineData("LuaUtils.GetUniqueMd5Str(1)", "no overload for method takes '1' arguments")]
    [InlineData("LuaUtils.TransformHashByte()", "no overload for method takes '0' arguments")]
    [InlineData("LuaUtils.UnGZip('not gzip')", "GZip")]
    [InlineData("LuaUtils.LoadPb('no/such/chunk')", "LoadPb: no data for 'no/such/chunk'")]
    [InlineData("LuaUtils.BufferBlockCopy({}, 'x')", "number expected, got string")]
    public void Misuse_and_failures_are_script_errors(string call, string message)
    {
        using var f = new LuaUtilsFixture();
        Assert.Contains(message, f.Error(call));
    }
}
