/*
 * Guards the header names and values a request may carry and gathers a response's headers into one
 * dictionary. SetRequestHeader runs Check before it stores a header, and the transfer calls
 * Collect once the response headers are in.
 */
namespace Engine.Net;

/// <summary>Checks request headers before they are sent and collects response headers.</summary>
internal static class WebHeaders
{
    // Set by the transfer from the request itself; a script-given value would contradict the body or the connection.
    static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Transfer-Encoding", "Host", "Connection", "Keep-Alive", "Upgrade", "TE", "Trailer",
    };

    public static void Check(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || !IsToken(name)) throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        if (s_reserved.Contains(name)) throw new ArgumentException($"the header '{name}' is set by the transfer and cannot be set", nameof(name));
        if (value is null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"the value of the header '{name}' holds a line break or is missing", nameof(value));
    }

    static bool IsToken(string name)
    {
        // An empty name would pass this loop, so Check tests for that first. "X-Id" passes, while
        // "X Id" fails at the space.
        foreach (char c in name)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "!#$%&'*+-.^_`|~".Contains(c, StringComparison.Ordinal);
            if (!ok) return false;
        }
        return true;
    }

    public static IReadOnlyDictionary<string, string> Collect(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) all[name] = string.Join(", ", values);
        // The platform keeps headers such as Content-Type in this second collection. Repeated
        // values are joined, so "a" and "b" become "a, b".
        foreach (var (name, values) in response.Content.Headers) all[name] = string.Join(", ", values);
        return all;
    }
}
