/*
 * Gives scripts file access, GZip decompression and MD5 hashing. A typical handler checks its
 * arguments, passes a path through ScriptFileAccess, lets CommonTools do the work, pushes the
 * result and returns how many values it pushed. LoadPb differs in that its name goes to the chunk
 * loader, LuaFileUtils, and not through ScriptFileAccess. No handler keeps state between calls.
 */
using System.Text;
using Client.Shell;
using Engine;
using Engine.Lua;

namespace Client.LuaHost;

// Files and hashes. Paths go through ScriptFileAccess: reads inside the persistent-data and streaming-assets
// folders, writes and deletes inside the persistent-data folder only.
public static partial class LuaUtilsWrap
{
    static void AddFileFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["ReadAllText"] = ReadAllText;
        functions["ReadAllBytes"] = ReadAllBytes;
        functions["WriteFileText"] = WriteFileText;
        functions["DeleteFilesInDiretory"] = DeleteFilesInDiretory;
        functions["UnGZip"] = UnGZip;
        functions["LoadPb"] = LoadPb;
        functions["GetFileMd5"] = GetFileMd5;
        functions["GetMd5"] = GetMd5;
        functions["UserMd5"] = UserMd5;
        functions["GetUniqueMd5Str"] = GetUniqueMd5Str;
        functions["TransformHashByte"] = TransformHashByte;
        functions["CheckPackedState"] = CheckPackedState;
        functions["BufferBlockCopy"] = BufferBlockCopy;
    }

    static int ReadAllText(LuaStack s)
    {
        CheckArgsCount(s, 1);
        s.Push(CommonTools.ReadAllText(ScriptFileAccess.ForRead(s.CheckString(1, "ReadAllText"), "ReadAllText")));
        return 1;
    }

    static int ReadAllBytes(LuaStack s)
    {
        CheckArgsCount(s, 1);
        s.Push(CommonTools.ReadAllBytes(ScriptFileAccess.ForRead(s.CheckString(1, "ReadAllBytes"), "ReadAllBytes")));
        return 1;
    }

    /// <summary>
    /// Nil content is written as empty text. The result is a copy of the topmost argument, so a
    /// call with two arguments gets its content back.
    /// </summary>
    static int WriteFileText(LuaStack s)
    {
        string path = ScriptFileAccess.ForWrite(s.CheckString(1, "WriteFileText"), "WriteFileText");
        string content = s.CheckString(2, "WriteFileText") ?? "";
        ScriptFileAccess.WriteText(path, content);
        s.PushCopy(s.Count);
        return 1;
    }

    /// <summary>
    /// Removes the files lying directly in the folder, except those ending in .meta; the folders
    /// themselves stay. A nil path or a missing folder ends the call without an error.
    /// </summary>
    static int DeleteFilesInDiretory(LuaStack s)
    {
        string? given = s.CheckString(1, "DeleteFilesInDiretory");
        if (given is null) return 0;
        string folder = ScriptFileAccess.ForWrite(given, "DeleteFilesInDiretory");
        if (!Directory.Exists(folder))
        {
            Log.Info("目录不存在！！");
            return 0;
        }
        // The listing is recursive, so the logged number includes files in subfolders and .meta
        // files, not just those deleted.
        string[] files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Log.Info("file num :" + files.Length);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(".meta", StringComparison.Ordinal)) continue;
            // The bare name is joined to the top folder, so a listed sub/b.txt is looked up as
            // b.txt in the folder itself. The existence test is needed because such a file may not
            // be there, or may already have been deleted under the same name.
            string top = folder + "/" + name;
            if (File.Exists(top)) File.Delete(top);
        }
        return 0;
    }

    static int UnGZip(LuaStack s)
    {
        byte[] bytes = s.CheckBytes(1, "UnGZip")
            ?? throw new ScriptUsageException("UnGZip: no bytes given");
        LuaMarshal.PushBytes(s.Handle, CommonTools.UnGZip(bytes));
        return 1;
    }

    /// <summary>
    /// Returns the raw bytes the loader finds for the name. A nil name is an argument error, and a
    /// name without data raises a usage error that quotes it.
    /// </summary>
    static int LoadPb(LuaStack s)
    {
        string name = s.CheckString(1, "LoadPb") ?? throw s.ArgumentError(1, "LoadPb", "string");
        byte[] data = LuaFileUtils.Instance.ReadFile(name) ?? throw new ScriptUsageException($"LoadPb: no data for '{name}'");
        LuaMarshal.PushBytes(s.Handle, data);
        return 1;
    }

    static int GetFileMd5(LuaStack s)
    {
        CheckArgsCount(s, 1);
        s.Push(CommonTools.GetFileMd5(ScriptFileAccess.ForRead(s.CheckString(1, "GetFileMd5"), "GetFileMd5")));
        return 1;
    }

    /// <summary>
    /// Hashes the argument's bytes as given. It insists on exactly one argument, and the separate
    /// nil test backs the null-forgiving operator on CheckBytes below.
    /// </summary>
    static int GetMd5(LuaStack s)
    {
        if (s.Count != 1 || !s.IsBytes(1) || s.TypeOf(1) == LuaType.Nil)
            throw new ScriptUsageException("invalid arguments to method: CommonTools.GetStringMd5");
        s.Push(CommonTools.GetMd5(s.CheckBytes(1, "GetMd5")!));
        return 1;
    }

    /// <summary>
    /// Hashes the UTF-8 encoding of the text, whereas GetMd5 takes the argument's bytes directly.
    /// </summary>
    static int UserMd5(LuaStack s)
    {
        string text = s.CheckString(1, "UserMd5") ?? throw s.ArgumentError(1, "UserMd5", "string");
        s.Push(CommonTools.GetMd5(Encoding.UTF8.GetBytes(text)));
        return 1;
    }

    static int GetUniqueMd5Str(LuaStack s)
    {
        CheckArgsCount(s, 0);
        s.Push(CommonTools.GetUniqueMd5Str());
        return 1;
    }

    static int TransformHashByte(LuaStack s)
    {
        CheckArgsCount(s, 1);
        byte[] bytes = s.CheckBytes(1, "TransformHashByte")
            ?? throw new ScriptUsageException("TransformHashByte: no bytes given");
        s.Push(CommonTools.TransformHashByte(bytes));
        return 1;
    }

    /// <summary>
    /// Wants exactly one non-nil argument readable as bytes; a wrong count is reported as an
    /// argument error too.
    /// </summary>
    static int CheckPackedState(LuaStack s)
    {
        if (s.Count != 1 || s.TypeOf(1) == LuaType.Nil || !s.IsBytes(1))
            throw s.ArgumentError(1, "CheckPackedState", "string");
        s.Push(CommonTools.CheckPackedBytesState(s.CheckBytes(1, "CheckPackedState")));
        return 1;
    }

    /// <summary>
    /// Copies nothing: it requires a table first and a number second, then hands the number back
    /// unchanged.
    /// </summary>
    static int BufferBlockCopy(LuaStack s)
    {
        if (s.TypeOf(1) != LuaType.Table) throw s.ArgumentError(1, "BufferBlockCopy", "table");
        double count = s.CheckNumber(2, "BufferBlockCopy");
        s.Push(count);
        return 1;
    }
}
