/*
 * Carries one request from URL check to final result on a worker thread. RunAsync sends the
 * message, then passes the headers, each body block and the completion to the download handler
 * through Call. Every path out reports through End, which keeps the first result and sets the done
 * flag last. CountingContent supplies the request body and advances the upload counter that the
 * main thread polls.
 */
using System.Net;

namespace Engine.Net;

public sealed partial class WebRequest
{
    const string RefusedError = "The download handler refused the data";
    const int TransferBufferSize = 64 * 1024;

    /// <summary>
    /// The headers and timeout are copies taken by SendWebRequest, so later changes to the request
    /// do not reach a running transfer.
    /// </summary>
    async Task RunAsync(KeyValuePair<string, string>[] headers, int timeoutSeconds)
    {
        using var timeout = new CancellationTokenSource();
        if (timeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        // Either source cancels the shared token, but both stay separate so the catch filters
        // below can tell an abort from a timeout. The token also goes to the body reads, so the
        // limit covers the whole transfer.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked.Token;
        var handler = DownloadHandler;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                End(WebRequestResult.ConnectionError, "Invalid URL: " + Url);
                return;
            }
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (UploadHandler is { } upload) message.Content = new CountingContent(upload, this);
            foreach (var (name, value) in headers)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                // Content headers (the type of the body, say) belong to the body; a request without one has no use for them.
                message.Content?.Headers.Remove(name);
                // Adding without the removal above would append to the Content-Type that
                // CountingContent already set instead of replacing it.
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            _responseHeaders = WebHeaders.Collect(response);
            if (handler is not null && !Call(handler, h => h.Begin(ResponseCode, response.Content.Headers.ContentLength ?? -1))) return;

            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                // An empty buffer would make the first read return 0 and look like the end of the
                // body, so it is passed over. The same array serves each read, so a handler must
                // copy the bytes it keeps.
                byte[] buffer = handler?.ReceiveBuffer is { Length: > 0 } own ? own : new byte[TransferBufferSize];
                while (true)
                {
                    int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (handler is not null && !Call(handler, h => h.ReceiveData(buffer.AsSpan(0, n)))) return;
                    // Counted after the handler took the block, so a refused block is not
                    // included.
                    Interlocked.Add(ref _downloaded, n);
                }
            }
            // Checked after the body was read, so the handler holds the error page's bytes, but
            // Finish is skipped and its IsDone stays false.
            if (ResponseCode >= 400)
            {
                End(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {ResponseCode} {response.ReasonPhrase}");
                return;
            }
            if (handler is not null && !Call(handler, h => h.Finish())) return;
            End(WebRequestResult.Success, null);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // This filter comes first, so an abort wins when the timeout has fired as well.
            End(WebRequestResult.ConnectionError, AbortedError);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, TimeoutError);
        }
        catch (HttpRequestException e)
        {
            End(WebRequestResult.ConnectionError, ConnectionErrorText(e));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException or NotSupportedException)
        {
            End(WebRequestResult.ConnectionError, e.Message);
        }
    }

    /// <summary>Runs a handler hook; a refusal or an exception ends the request as a data-processing error.</summary>
    bool Call(DownloadHandler handler, Func<DownloadHandler, bool> hook)
    {
        // On false the request has already been ended here, so callers just return. Exceptions
        // from a hook stop here too and never reach the catch blocks of RunAsync.
        string? error;
        try
        {
            if (hook(handler)) return true;
            error = handler.Error ?? RefusedError;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        End(WebRequestResult.DataProcessingError, error);
        return false;
    }

    static string ConnectionErrorText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        _ => e.Message,
    };

    /// <summary>The request body, counted into <see cref="UploadedBytes"/> as it goes out.</summary>
    sealed class CountingContent : HttpContent
    {
        readonly UploadHandler _upload;
        readonly WebRequest _request;

        public CountingContent(UploadHandler upload, WebRequest request)
        {
            _upload = upload;
            _request = request;
            Headers.TryAddWithoutValidation("Content-Type", upload.ContentType);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            var data = _upload.Data;
            // Sending in blocks lets the progress move during the upload: 150,000 bytes go out as
            // 65,536, 65,536 and 18,928. An empty body writes nothing.
            for (int at = 0; at < data.Length; at += TransferBufferSize)
            {
                int n = Math.Min(TransferBufferSize, data.Length - at);
                await stream.WriteAsync(data.AsMemory(at, n), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref _request._uploaded, n);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            // Must match the bytes written above, since a known length is announced as
            // Content-Length.
            length = _upload.Data.Length;
            return true;
        }
    }
}
