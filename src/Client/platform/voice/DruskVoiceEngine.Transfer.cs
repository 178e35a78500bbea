using Engine;
using Engine.Lua;
using Engine.Net;

namespace Client.Platform;

// Upload and download of voice messages: routines on the engine that end with a call of the scripts' function.
public sealed partial class DruskVoiceEngine
{
    /// <summary>The text the download reports when the message is already on disk.</summary>
    [ScriptIgnore]
    public const string CachedText = "本地已经缓存";

    /// <summary>The text the download reports when the message was fetched and written.</summary>
    [ScriptIgnore]
    public const string DownloadedText = "下载成功！";

    /// <summary>
    /// Uploads the file (its ".zip" copy when <see cref="needCompress"/> is set) as the form "voiceId", "sign",
    /// "content"; the result goes to <see cref="OnUploadReccordFileComplete"/>. A missing or empty file sends
    /// nothing; one that exists but cannot be read reports failure.
    /// </summary>
    public void UploadRecordedFile(string recordPath, int timeOut, string? voiceId)
    {
        string path = needCompress ? ZipPath(recordPath) : recordPath;
        var report = OnUploadReccordFileComplete;
        byte[] bytes = [];
        try
        {
            if (File.Exists(path)) bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("UploadRecordedFile: " + path + " cannot be read: " + e.Message);
            Report(report, 1, e.Message);
        }
        if (bytes.Length > 0) StartRoutine(Upload(bytes, timeOut, voiceId ?? "", report));
        Log.Info("UploadRecordedFile");
    }

    /// <summary>
    /// Fetches a message into <paramref name="localPath"/> (with ".zip" when <see cref="needCompress"/> is set)
    /// unless it is there already; the voice id and its sign travel as the query parameters "voiceId" and
    /// "sign". The result goes to <see cref="OnDownloadRecordFileComplete"/>.
    /// </summary>
    public void DownloadRecordedFile(string? localPath, int timeOut, string? voiceId)
    {
        var report = OnDownloadRecordFileComplete;
        string? target = string.IsNullOrEmpty(localPath) ? null : needCompress ? ZipPath(localPath) : localPath;
        if (target is not null && File.Exists(target))
        {
            Report(report, 0, CachedText);
            return;
        }
        string id = voiceId ?? "";
        string url = serverGetPath + (serverGetPath.Contains('?', StringComparison.Ordinal) ? "&" : "?")
            + "voiceId=" + Uri.EscapeDataString(id) + "&sign=" + Sign(id);
        StartRoutine(Download(url, timeOut, target, report));
        Log.Info("DownloadRecordedFile");
    }

    IEnumerator<object?> Upload(byte[] bytes, int timeOut, string voiceId, LuaFunction? report)
    {
        var form = new WebForm();
        form.AddField("voiceId", voiceId);
        form.AddField("sign", Sign(voiceId));
        form.AddBinaryData("content", bytes, "content.dat", "application/octet-stream");
        using var request = WebRequest.Post(serverPostPath, form);
        request.Timeout = timeOut;
        var sent = request.SendWebRequest();
        yield return new WaitUntil(() => sent.IsDone);
        if (request.Result == WebRequestResult.Success) Report(report, 0, request.DownloadHandler?.Text ?? "");
        else Report(report, 1, request.Error ?? "");
    }

    static IEnumerator<object?> Download(string url, int timeOut, string? target, LuaFunction? report)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = timeOut;
        var sent = request.SendWebRequest();
        yield return new WaitUntil(() => sent.IsDone);
        if (request.Result != WebRequestResult.Success)
        {
            Report(report, 1, request.Error ?? "");
            yield break;
        }
        if (target is null)
        {
            Report(report, 1, "DownloadRecordedFile: no local path to write the message to");
            yield break;
        }
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(target)) is { } folder) Directory.CreateDirectory(folder);
            SafeFileWriter.Write(target, file => file.Write(request.DownloadHandler?.Data ?? []));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("DownloadRecordedFile: " + target + " could not be written: " + e.Message);
            Report(report, 1, e.Message);
            yield break;
        }
        Report(report, 0, DownloadedText);
    }

    static void Report(LuaFunction? function, int code, string text)
    {
        if (function is { IsLive: true }) function.Call(code, text);
    }
}
