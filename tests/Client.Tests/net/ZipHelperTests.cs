/*
 * Checks ZipHelper in both directions, mostly through Lua: archives it writes are read by unzip,
 * and archives made by zip or python3 are extracted by it. Each test works in its own temporary
 * folder, which scripts know as root and C# reaches through At, and Dispose deletes it. Tool.Run
 * starts the outside programs and fails the test if they do. The later tests feed in hostile
 * names, a cut archive and an oversized entry, and look at which files are left on disk.
 */
using System.Text;
using Client.Net;
using Engine.Lua;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The archive helpers against archives made and checked by the real zip tools.</summary>
public sealed class ZipHelperTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("zip-helper-").FullName;
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });
    readonly LogCapture _log = new();

    public ZipHelperTests()
    {
        LuaBindings.BindAll(_lua);
        // The slash at the end lets scripts append a relative name directly.
        _lua.SetGlobal("root", _root + "/");
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string At(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// Creates missing parent folders first, so tests can name nested files freely.
    /// </summary>
    void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>The entry names of an archive as unzip lists them, in archive order.</summary>
    List<string> Entries(string archive) =>
        Tool.Run(_root, "unzip", "-Z1", archive).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void Archives_written_from_Lua_pass_unzip_and_hold_the_names_of_the_part()
    {
        Write("a/b/c.txt", "seen from c");
        Write("tree/x.txt", "x text");
        // A long run of one letter compresses well, so the listing of tree.zip shows a deflated
        // entry.
        Write("tree/sub/y.txt", new string('y', 5000));
        Directory.CreateDirectory(At("tree/empty"));
        Write("plain.txt", "no folder");
        // The working folder belongs to the whole process, so it is put back in finally even when
        // the script fails.
        string before = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = _root;
            // With two arguments the entry takes the bare file name, so "a/b/c.txt" becomes
            // "c.txt". With four, the caller gives the entry name and the level, where 0 stores
            // without compressing. The relative "plain.txt" needs the working folder set above.
            _lua.DoString("""
                ZipHelper.ZipFile(root .. "a/b/c.txt", root .. "two.zip")
                ZipHelper.ZipFile("plain.txt", root .. "plain.zip")
                ZipHelper.ZipFile(root .. "a/b/c.txt", "inside/named.bin", root .. "four.zip", 9)
                ZipHelper.ZipFile(root .. "a/b/c.txt", "stored.txt", root .. "stored.zip", 0)
                ZipHelper.ZipFileDirectory(root .. "tree", root .. "tree.zip")
                """);
        }
        finally { Environment.CurrentDirectory = before; }

        foreach (string archive in new[] { "two.zip", "plain.zip", "four.zip", "stored.zip", "tree.zip" })
            Assert.Contains("No errors detected", Tool.Run(_root, "unzip", "-t", archive));
        Assert.Equal(["c.txt"], Entries("two.zip"));
        Assert.Equal(["plain.txt"], Entries("plain.zip"));
        Assert.Equal(["inside/named.bin"], Entries("four.zip"));
        // The names are sorted because the order of a folder's entries is not part of the check.
        // The empty folder gets no entry.
        Assert.Equal(["sub/y.txt", "x.txt"], Entries("tree.zip").Order());
        Assert.Contains("stored", Tool.Run(_root, "unzip", "-v", "stored.zip"));
        Assert.Contains("Defl:N", Tool.Run(_root, "unzip", "-v", "tree.zip"));
        Assert.Equal("seen from c", Tool.Run(_root, "unzip", "-p", "four.zip", "inside/named.bin"));
    }

    [Fact]
    public void A_folder_archive_written_inside_that_folder_leaves_itself_out()
    {
        Write("tree/x.txt", "x");
        // The target lies in the folder being packed, so it could otherwise be picked up as one of
        // its own entries.
        ZipHelper.ZipFileDirectory(At("tree"), At("tree/self.zip"));
        Assert.Equal(["x.txt"], Entries("tree/self.zip"));
    }

    [Fact]
    public void A_missing_source_raises_file_not_exist_in_the_script_and_creates_nothing()
    {
        // Both forms of ZipFile are tried under pcall, so "falsefalse" means that both raised.
        string error = _lua.DoString<string>("""
            local ok, err = pcall(ZipHelper.ZipFile, root .. "missing.txt", root .. "out.zip")
            local ok4, err4 = pcall(ZipHelper.ZipFile, root .. "missing.txt", "e", root .. "out4.zip", 5)
            return tostring(ok) .. tostring(ok4) .. " " .. err .. " | " .. err4
            """)!;
        Assert.StartsWith("falsefalse ", error);
        Assert.Contains("file not exist: " + At("missing.txt"), error);
        // Splitting gives one piece more than there are matches, so three pieces mean that the
        // text occurs twice, once per error.
        Assert.Equal(2, error.Split("file not exist: ").Length - 1);
        Assert.False(File.Exists(At("out.zip")));
        Assert.False(File.Exists(At("out4.zip")));
    }

    [Fact]
    public void Archives_made_by_zip_extract_with_and_without_a_password_and_honour_overwrite()
    {
        Write("src/top.txt", "top");
        Write("src/deep/er/leaf.txt", "leaf");
        // Running zip inside src on "." keeps the entry names relative to it, such as
        // "deep/er/leaf.txt".
        Tool.Run(At("src"), "zip", "-qr", At("plain.zip"), ".");
        Tool.Run(At("src"), "zip", "-qr", "-P", "secret", At("locked.zip"), ".");
        // Both targets already hold a top.txt: the one extracted without overwrite must keep its
        // text, the other must get "top".
        Write("out/top.txt", "kept");
        Write("over/top.txt", "replaced");

        // One target is given with a closing slash and one without; both must work. A nil password
        // suits an archive that has none.
        _lua.DoString("""
            ZipHelper.UnZip(root .. "plain.zip", root .. "out", nil, false)
            ZipHelper.UnZip(root .. "locked.zip", root .. "over/", "secret", true)
            """);
        Assert.Equal("kept", File.ReadAllText(At("out/top.txt")));
        Assert.Equal("leaf", File.ReadAllText(At("out/deep/er/leaf.txt")));
        Assert.Equal("top", File.ReadAllText(At("over/top.txt")));
        Assert.Equal("leaf", File.ReadAllText(At("over/deep/er/leaf.txt")));

        _lua.SetGlobal("locked", File.ReadAllBytes(At("locked.zip")));
        // The wrong password must raise, and the same bytes must then still extract with the right
        // one.
        string wrong = _lua.DoString<string>("""
            local ok, err = pcall(ZipHelper.UnZipBytes, locked, root .. "wrong", "not it", false)
            ZipHelper.UnZipBytes(locked, root .. "bytes", "secret", false)
            return tostring(ok) .. " " .. err
            """)!;
        Assert.StartsWith("false ", wrong);
        Assert.Equal("leaf", File.ReadAllText(At("bytes/deep/er/leaf.txt")));
        // The target folder may or may not have been created by the failed call; what counts is
        // that it holds no file.
        Assert.Empty(Directory.Exists(At("wrong")) ? Directory.GetFiles(At("wrong"), "*", SearchOption.AllDirectories) : []);
        // Neither password may turn up in a logged message.
        Assert.DoesNotContain(_log.Messages, m => m.Text.Contains("secret", StringComparison.Ordinal) || m.Text.Contains("not it", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_target_extracts_into_the_working_folder()
    {
        Write("src/here.txt", "here");
        Tool.Run(At("src"), "zip", "-q", At("one.zip"), "here.txt");
        Directory.CreateDirectory(At("cwd"));
        string before = Environment.CurrentDirectory;
        try
        {
            // The current folder is a fresh empty one, so the file found there can only come from
            // this extraction.
            Environment.CurrentDirectory = At("cwd");
            _lua.DoString("ZipHelper.UnZip(root .. 'one.zip', '', nil, false)");
        }
        finally { Environment.CurrentDirectory = before; }
        Assert.Equal("here", File.ReadAllText(At("cwd/here.txt")));
    }

    /// <summary>An archive whose entries carry the given names (made by python3's zipfile; "|" stands for a NUL).</summary>
    byte[] ArchiveWithNames(params string[] names)
    {
        string script = "import sys, zipfile\nwith zipfile.ZipFile(sys.argv[1], 'w') as z:\n"
            + "    for n in sys.argv[2:]: z.writestr(zipfile.ZipInfo(n), 'evil ' + n)\n";
        File.WriteAllText(At("make.py"), script);
        Tool.Run(_root, "python3", ["make.py", At("slip.zip"), .. names]);
        byte[] bytes = File.ReadAllBytes(At("slip.zip"));
        // A process argument cannot carry a NUL, so "|" travels in its place and is swapped here.
        // The swap keeps the length, so the offsets inside the archive still hold.
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'|') bytes[i] = 0;
        return bytes;
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("ok\\..\\..\\evil.txt")]
    [InlineData("/tmp/zip-helper-abs.txt")]
    [InlineData("\\tmp\\zip-helper-abs.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("evil.txt|.png")]
    public void Entries_that_would_land_outside_the_target_are_refused_and_the_others_extracted(string name)
    {
        // The bad name comes first, so the good entry is written only if extraction goes on after
        // a refusal.
        _lua.SetGlobal("archive", ArchiveWithNames(name, "good/fine.txt"));
        // The target sits deep inside root, so "../evil.txt" would land in a/b, where the listing
        // below still finds it.
        _lua.DoString("ZipHelper.UnZipBytes(archive, root .. 'a/b/target', nil, true)");

        Assert.Equal("evil good/fine.txt", File.ReadAllText(At("a/b/target/good/fine.txt")));
        // Leaves out the script and archive that ArchiveWithNames put there; the good file must be
        // the only other one.
        var written = Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".py", StringComparison.Ordinal) && !f.EndsWith("slip.zip", StringComparison.Ordinal));
        Assert.Equal([At("a/b/target/good/fine.txt")], written);
        // An absolute name would end up outside root, where the listing cannot see it.
        Assert.False(File.Exists("/tmp/zip-helper-abs.txt"));
        Assert.Single(_log.Errors, e => e.StartsWith("ZipHelper.UnZipBytes: refused the entry", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_entry_leaves_no_partial_file_and_keeps_what_came_before()
    {
        Write("src/first.txt", "first");
        // Random bytes hardly compress, so second.bin makes up nearly the whole archive. Cutting
        // the archive in half then leaves first.txt whole and breaks off inside the second entry.
        var big = new byte[200_000];
        new Random(4).NextBytes(big);
        File.WriteAllBytes(At("src/second.bin"), big);
        Tool.Run(At("src"), "zip", "-q", At("two.zip"), "first.txt", "second.bin");
        byte[] archive = File.ReadAllBytes(At("two.zip"));
        Write("out/second.bin", "old content");

        Assert.ThrowsAny<Exception>(() => ZipHelper.UnZipBytes(archive[..(archive.Length / 2)], At("out"), null, true));
        Assert.Equal("first", File.ReadAllText(At("out/first.txt")));
        // Even with overwrite on, the old file must survive a failed entry, and the check after it
        // shows that no temporary file stays behind.
        Assert.Equal("old content", File.ReadAllText(At("out/second.bin")));
        Assert.Equal(["first.txt", "second.bin"], Directory.GetFiles(At("out")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Inflation_past_the_cap_fails_and_leaves_nothing_of_that_entry()
    {
        // A million zero bytes pack into a tiny archive, so only a count of the inflated bytes can
        // trip the limit of 100,000.
        File.WriteAllBytes(At("zeros.bin"), new byte[1_000_000]);
        Tool.Run(_root, "zip", "-q", At("bomb.zip"), "zeros.bin");
        using var archive = File.OpenRead(At("bomb.zip"));
        var error = Assert.Throws<InvalidDataException>(() =>
            ZipExtraction.ExtractAll(archive, At("out"), null, true, "test", maxInflatedBytes: 100_000));
        Assert.Contains("more than 100000 bytes", error.Message);
        // GetFiles throws if the folder is missing, so this also needs the target folder to exist
        // after the failure.
        Assert.Empty(Directory.GetFiles(At("out")));
    }
}
