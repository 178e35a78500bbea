/*
 * Answers voice uploads and downloads over HTTP and keeps what it received, so that a test can
 * inspect it. Handle is the entry point: it records the request, gives the forced status if one is
 * set, and otherwise picks Upload or Download by HTTP method and the query value "a". Both compare
 * the sender's sign with the one Sign computes from the shared key. Upload fills the message store
 * that Download reads.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using TestSupport;

namespace Client.Tests.Platform;

/// <summary>
/// A voice service on the framework's own web server: the upload takes the multipart fields "voiceId", "sign" and
/// the file part "content" and refuses a wrong sign; the download answers a message stored under its voice id.
/// </summary>
sealed class VoiceServer : IDisposable
{
    readonly TestWebServer _server;

    public VoiceServer(string key)
    {
        // Set before the handler is passed on, because Sign reads it while a request is answered.
        Key = key;
        _server = new TestWebServer(Handle);
    }

    public string Key { get; }
    public string BaseUrl => _server.Url("");
    /// <summary>
    /// Keyed by voice id; a second upload under the same id replaces the bytes. A test may also
    /// fill it directly to prepare a download. The concurrent types let the handler write while the
    /// test reads.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Messages { get; } = new();
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>When set, every request is answered with this status.</summary>
    public int? FailWith { get; set; }

    /// <summary>The upload's file part: its name, type and bytes.</summary>
    public (string FileName, string Type, byte[] Bytes)? LastContent { get; private set; }

    /// <summary>
    /// The key comes first and the id follows with no separator, so key "k" and id "7" hash the
    /// text "k7". The result is lower-case hex and is compared exactly, so upper-case digits do not
    /// match.
    /// </summary>
    [SuppressMessage("Security", "CA5351", Justification = "The voice service's sign is MD5 of key and id, a fixed format.")]
    public string Sign(string voiceId) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Key + voiceId)));

    async Task Handle(HttpListenerContext context, CancellationToken stop)
    {
        var request = context.Request;
        // Recorded before the forced failure is looked at, so refused attempts are counted too. An
        // entry reads like "GET /?a=getVoice&voiceId=7".
        Requests.Enqueue(request.HttpMethod + " " + request.Url!.PathAndQuery);
        if (FailWith is { } status)
        {
            await TestWebServer.Reply(context, status, "service down");
            return;
        }
        string action = request.QueryString["a"] ?? "";
        if (request.HttpMethod == "POST" && action == "voice") await Upload(context, stop);
        else if (request.HttpMethod == "GET" && action == "getVoice") await Download(context);
        else await TestWebServer.Reply(context, 404, "unknown");
    }

    async Task Upload(HttpListenerContext context, CancellationToken stop)
    {
        // The header may carry the boundary in quotes, while the reader needs the bare text.
        string boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(context.Request.ContentType).Boundary).Value!;
        var reader = new MultipartReader(boundary, context.Request.InputStream);
        var fields = new Dictionary<string, string>();
        while (await reader.ReadNextSectionAsync(stop) is { } section)
        {
            var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            using var body = new MemoryStream();
            // The reader only moves forward, so the section is copied out before the next one is
            // requested.
            await section.Body.CopyToAsync(body, stop);
            string name = HeaderUtilities.RemoveQuotes(disposition.Name).Value!;
            if (disposition.FileName.HasValue)
                LastContent = (HeaderUtilities.RemoveQuotes(disposition.FileName).Value!, section.ContentType ?? "", body.ToArray());
            else fields[name] = Encoding.UTF8.GetString(body.ToArray());
            // The id is looked up among the fields read so far, so "voiceId" must precede
            // "content" in the body for the message to be stored.
            if (name == "content" && fields.TryGetValue("voiceId", out var id)) Messages[id] = body.ToArray();
        }
        if (!fields.TryGetValue("voiceId", out var voiceId) || !fields.TryGetValue("sign", out var sign) || LastContent is null)
            await TestWebServer.Reply(context, 400, "missing field");
        else if (sign != Sign(voiceId)) await TestWebServer.Reply(context, 403, "bad sign");
        else await TestWebServer.Reply(context, 200, "{\"code\":0,\"voiceId\":\"" + voiceId + "\"}");
    }

    async Task Download(HttpListenerContext context)
    {
        string voiceId = context.Request.QueryString["voiceId"] ?? "";
        if (context.Request.QueryString["sign"] != Sign(voiceId)) await TestWebServer.Reply(context, 403, "bad sign");
        else if (Messages.TryGetValue(voiceId, out var bytes)) await TestWebServer.Reply(context, 200, bytes);
        else await TestWebServer.Reply(context, 404, "no such voice");
    }

    public void Dispose() => _server.Dispose();
}
