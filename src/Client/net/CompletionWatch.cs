using Engine;
using Engine.Lua;
using Engine.Net;

namespace Client.Net;

/// <summary>
/// Sends a request and watches it every <see cref="HttpRequest.waitForSeconds"/>: counts the bytes received since
/// the previous check (and reports them as progress when asked), and aborts the request once nothing arrived for
/// more than <see cref="HttpRequest.TIMEOUT"/> seconds of real time. It ends one frame after its last check.
/// </summary>
internal sealed class CompletionWatch(WebRequest request, LuaFunction? func, bool progress, bool shareTimeout)
{
    /// <summary>Real time of the last activity.</summary>
    public float nowTime;

    /// <summary>The received byte count seen at the last activity.</summary>
    public ulong downloadedBytes;

    public bool IsTimeOut { get; private set; }

    public IEnumerator<object?> Run()
    {
        request.SendWebRequest();
        nowTime = Time.RealtimeSinceStartup;
        downloadedBytes = 0;
        IsTimeOut = false;
        while (true)
        {
            // Done is read first: a request seen done has counted all its bytes.
            bool done = request.IsDone;
            ulong received = request.DownloadedBytes;
            uint difference = (uint)(received - downloadedBytes);
            float now = Time.RealtimeSinceStartup;
            if (received != downloadedBytes)
            {
                downloadedBytes = received;
                nowTime = now;
                if (shareTimeout) HttpRequest.shareDownloadTime = now;
            }
            if (progress) func?.Call((int)RetCode.DownLoading, "", difference);
            if (done) break;
            if (now - nowTime > HttpRequest.TIMEOUT && (!shareTimeout || now - HttpRequest.shareDownloadTime > HttpRequest.TIMEOUT))
            {
                IsTimeOut = true;
                request.Abort();
                break;
            }
            yield return HttpRequest.waitForSeconds;
        }
        yield return null;
    }
}
