using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.Net;

namespace Client.Net;

public static partial class HttpRequest
{
    /// <summary>
    /// Resumable download of the URL into the file: a HEAD request gives the length, the bytes already in the
    /// file are kept and the rest is fetched with a range request. Ends with <c>func(1, isStopBreakPoint)</c>, or the
    /// code and the error text (3 when nothing arrived for <see cref="TIMEOUT"/> seconds). Setting
    /// <see cref="isStopBreakPoint"/> stops it, keeping what arrived.
    /// </summary>
    public static void StartBreakPoint(string url, string filePath, LuaFunction? func) =>
        Host()?.StartRoutine(BreakPoint(url ?? "", filePath ?? "", func));

    static IEnumerator<object?> BreakPoint(string url, string path, LuaFunction? func)
    {
        isStopBreakPoint = false;
        int code = (int)RetCode.Success;
        string? error = null;
        WebRequest? head = null, get = null;
        FileStream? file = null;
        try
        {
            try
            {
                // The length first; a server that never answers the HEAD ends it as a time-out would.
                head = WebRequest.Head(url);
                head.Timeout = Math.Max(1, TIMEOUT);
                head.SendWebRequest();
                while (!head.IsDone) yield return null;
                long total = -1;
                if (head.Result != WebRequestResult.Success)
                {
                    code = (int)RetCode.Failed;
                    error = head.Error;
                }
                else if (!long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out total))
                {
                    code = (int)RetCode.Failed;
                    error = "StartBreakPoint: the server gave no Content-Length for " + url;
                }
                if (error is null)
                {
                    DownloadFiles.CreateFolderOf(path);
                    file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                    long have = file.Length;
                    if (have < total)
                    {
                        Log.Info("StartBreakPoint:" + url + " from " + have + " of " + total);
                        get = new WebRequest(url, WebRequest.MethodGet, new HttpBreakPointHandler(new byte[Math.Max(1, BufferSize)], file, path, ""));
                        get.SetRequestHeader("Range", "bytes=" + have + "-" + total);
                        get.SendWebRequest();
                        float last = Time.RealtimeSinceStartup;
                        ulong seen = 0;
                        bool timedOut = false;
                        while (!get.IsDone)
                        {
                            if (isStopBreakPoint)
                            {
                                get.Abort();
                                break;
                            }
                            float now = Time.RealtimeSinceStartup;
                            ulong received = get.DownloadedBytes;
                            if (received != seen)
                            {
                                seen = received;
                                last = now;
                            }
                            else if (now - last > TIMEOUT)
                            {
                                timedOut = true;
                                get.Abort();
                                break;
                            }
                            yield return null;
                        }
                        // The transfer lets go of the file before it is closed.
                        while (!get.IsDone) yield return null;
                        if (timedOut)
                        {
                            code = (int)RetCode.TimeOut;
                            error = get.Error;
                        }
                        else if (!isStopBreakPoint && get.Result != WebRequestResult.Success)
                        {
                            code = (int)RetCode.Failed;
                            error = get.Error;
                        }
                    }
                }
            }
            finally
            {
                get?.Dispose();
                head?.Dispose();
                file?.Dispose();
            }
            if (error is null) func?.Call(code, isStopBreakPoint);
            else func?.Call(code, error);
        }
        finally
        {
            func?.Release();
        }
    }
}
