namespace Town.Client.Platform;

/// <summary>One request: GET without a body or POST with a URL-encoded form, with its headers and time limit.</summary>
public sealed class HttpRequestData
{
    public HttpRequestData(HttpMethod method, string url)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (method != HttpMethod.Get && method != HttpMethod.Post)
            throw new ArgumentException("Only GET and POST are supported.", nameof(method));
        Method = method;
        Url = url;
    }

    public HttpMethod Method { get; }

    public string Url { get; }

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>Fields of the URL-encoded form body; POST only. Empty means an empty form.</summary>
    public List<KeyValuePair<string, string>> Form { get; } = new();

    /// <summary>Time limit for the whole exchange; null waits as long as the server takes.</summary>
    public TimeSpan? Timeout { get; set; }

    public static HttpRequestData Get(string url) => new(HttpMethod.Get, url);

    public static HttpRequestData Post(string url) => new(HttpMethod.Post, url);

    public HttpRequestData WithHeader(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    public HttpRequestData WithField(string name, string value)
    {
        Form.Add(new(name, value));
        return this;
    }

    // Headers and form values may hold tokens: keep them out of any text that reaches a log.
    public override string ToString() => $"{Method} {Url}";
}
