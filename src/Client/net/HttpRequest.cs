using System.Text;
using Client.Shell;
using Engine;
using Engine.Lua;
using Engine.Net;

namespace Client.Net;

/// <summary>
/// One-shot HTTP requests for the scripts. Each call returns at once; the request runs as a routine of the
/// entry component and ends with one call of the script function: a <see cref="RetCode"/> first, then the
/// payload or an error text (texture and bundle requests may be told their progress before). A request
/// that receives nothing for longer than <see cref="TIMEOUT"/> seconds is aborted. The checks and the time-out
/// run on real time, so a time scale of 0 stalls no request.
/// </summary>
[ScriptFacing]
public static partial class HttpRequest
{
    static readonly CompositeFormat s_requestTimeout = CompositeFormat.Parse("请求超时:{0},{1}");
    static readonly CompositeFormat s_downloadTimeout = CompositeFormat.Parse("下载超时:{0},{1}");
    static readonly CompositeFormat s_loadFailed = CompositeFormat.Parse("加载失败:{0},{1}");

    /// <summary>Seconds without a received byte after which a request is aborted; read at every check.</summary>
    public static int TIMEOUT { get; set; } = 10;

    /// <summary>Stored only: the pause between two checks is <see cref="waitForSeconds"/>, made once.</summary>
    public static float WaitDuration { get; set; } = 0.1f;

    /// <summary>Buffer size of the resumable download routine.</summary>
    public static int BufferSize { get; set; } = 1048576;

    /// <summary>Stored only.</summary>
    public static ThreadPriority compressPriority { get; set; } = ThreadPriority.BelowNormal;

    /// <summary>Stop flag of the resumable download routine.</summary>
    public static bool isStopBreakPoint { get; set; }

    /// <summary>Real time of the last activity of requests that share their time-out; no request shares it.</summary>
    [ScriptIgnore]
    public static float shareDownloadTime { get; set; }

    /// <summary>The pause between two checks of every request (real time).</summary>
    [ScriptIgnore]
    public static WaitRealSeconds waitForSeconds { get; } = new(0.1f);

    enum Kind { Get, Post, AssetBundle, Texture }

    /// <summary>GET; <c>func(1, text)</c> with the body.</summary>
    public static void Get(string url, LuaFunction? func, string[]? headers = null) =>
        Start(Kind.Get, url, func, headers, null, updateProcess: false, readable: true);

    /// <summary>POST of the form; <c>func(1, text)</c> with the response body.</summary>
    public static void Post(string url, WebForm form, LuaFunction? func, string[]? headers = null) =>
        Start(Kind.Post, url, func, headers, form, updateProcess: false, readable: true);

    /// <summary>GET of an asset bundle; <c>func(1, bundle)</c>, after <c>func(0, "", n)</c> progress calls when asked for.</summary>
    public static void GetAssetBundle(string url, LuaFunction? func, bool updateProcess) =>
        Start(Kind.AssetBundle, url, func, null, null, updateProcess, readable: true);

    /// <summary>GET of a texture, readable by the CPU when <paramref name="isRealable"/>; <c>func(1, texture)</c>.</summary>
    public static void GetTexture(string url, LuaFunction? func, bool updateProcess, bool isRealable) =>
        Start(Kind.Texture, url, func, null, null, updateProcess, isRealable);

    /// <summary>The legacy request: a GET, or a POST of the form; <c>func(1, request)</c> or <c>func(2, request)</c>, valid during the call.</summary>
    public static void WWWLoad(string url, LuaFunction? func, WebForm? form) => Host()?.StartRoutine(LegacyLoad(url ?? "", func, form));

    /// <summary>Logs a code the scripts report.</summary>
    public static void BackCode(int code) => Log.Error("BackCode:" + code);

    static void Start(Kind kind, string url, LuaFunction? func, string[]? headers, WebForm? form, bool updateProcess, bool readable) =>
        Host()?.StartRoutine(Request(kind, url ?? "", func, headers, form, updateProcess, readable));

    /// <summary>The entry component that runs the routines; null (logged) when there is none.</summary>
    static Client_Main? Host()
    {
        var main = Client_Main.Instance;
        if (main is not null && !main.IsDestroyed) return main;
        Log.Error("HttpRequest: no entry component runs requests");
        return null;
    }

    static IEnumerator<object?> Request(Kind kind, string url, LuaFunction? func, string[]? headers, WebForm? form, bool progress, bool readable)
    {
        Log.Info(StartLine(kind) + url);
        var request = kind switch
        {
            Kind.Post => WebRequest.Post(url, form ?? new WebForm()),
            Kind.AssetBundle => WebRequest.GetAssetBundle(url),
            Kind.Texture => WebRequest.GetTexture(url, readable),
            _ => WebRequest.Get(url),
        };
        try
        {
            AddHeaders(request, headers);
            var watch = new CompletionWatch(request, func, progress, shareTimeout: false);
            yield return watch.Run();

            string? error = null;
            int code = (int)RetCode.Success;
            object? payload = null;
            if (watch.IsTimeOut)
            {
                code = (int)RetCode.TimeOut;
                // The aborted transfer ends on its worker a moment later; the text is the one it ends with.
                string platformError = request.IsDone ? request.Error ?? "" : WebRequest.AbortedError;
                error = string.Format(null, kind == Kind.Post ? s_requestTimeout : s_downloadTimeout, url, platformError);
            }
            else if (request.Result != WebRequestResult.Success)
            {
                code = (int)RetCode.Failed;
                error = string.Format(null, s_loadFailed, url, request.Error);
            }
            else payload = Payload(kind, request);
            request.Dispose();

            if (error is not null)
            {
                Log.Error(error);
                func?.Call(code, error);
            }
            else
            {
                Log.Info(StartLine(kind)[..^1] + " success:" + url);
                func?.Call(code, payload);
            }
        }
        finally
        {
            request.Dispose();
            func?.Release();
        }
    }

    static object? Payload(Kind kind, WebRequest request) => request.DownloadHandler switch
    {
        DownloadHandlerTexture t when kind == Kind.Texture => t.Texture,
        DownloadHandlerAssetBundle b when kind == Kind.AssetBundle => b.AssetBundle,
        { } handler => handler.Text,
        null => null,
    };

    static string StartLine(Kind kind) => kind switch
    {
        Kind.Post => "KestraWebRequestPos:",
        Kind.AssetBundle => "KestraWebRequestGetAssetBundle:",
        Kind.Texture => "KestraWebRequestGetTexture:",
        _ => "KestraWebRequestGet:",
    };

    /// <summary>Adds the header pairs in order; an odd list or a refused name abandons the request before it is sent.</summary>
    static void AddHeaders(WebRequest request, string[]? headers)
    {
        if (headers is null) return;
        if (headers.Length % 2 != 0) throw new ArgumentException($"HttpRequest: {headers.Length} header texts do not make name and value pairs");
        for (int i = 0; i < headers.Length; i += 2) request.SetRequestHeader(headers[i], headers[i + 1]);
    }

    static IEnumerator<object?> LegacyLoad(string url, LuaFunction? func, WebForm? form)
    {
        Log.Info("WWWLoadHandler:" + url);
        var request = new LegacyWebRequest(url, form);
        try
        {
            while (!request.IsDone) yield return null;
            try
            {
                if (request.Error.Length > 0)
                {
                    Log.Info("加载失败" + url + "：" + request.Error);
                    func?.Call((int)RetCode.Failed, request);
                }
                else func?.Call((int)RetCode.Success, request);
            }
#pragma warning disable CA1031 // The legacy load swallows whatever its call raises, the script function's errors included.
            catch (Exception)
            {
            }
#pragma warning restore CA1031
        }
        finally
        {
            request.Dispose();
            func?.Release();
        }
    }
}
