using System.Net;

namespace VelkorAssets.Networking;

/// <summary>
/// GETs for the game's own services (the connectivity probe, the remote configuration). Redirects are
/// followed here, at most <see cref="MaxRedirects"/> of them and only to http(s) addresses: a redirect
/// anywhere else is a failed request, never an exception the caller did not expect.
/// </summary>
public static class WebGet
{
    public const int MaxRedirects = 5;

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        uri = u;
        return true;
    }

    /// <summary>A client that leaves redirects to <see cref="SendAsync"/> and buffers at most <paramref name="maxBody"/> bytes of an answer.</summary>
    public static HttpClient NewClient(TimeSpan timeout, long maxBody = int.MaxValue)
        => new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout, MaxResponseContentBufferSize = maxBody };

    /// <summary>
    /// The answer at the end of the redirects. Throws <see cref="HttpRequestException"/> for a redirect to
    /// something other than http(s), a redirect without an address, or too many of them.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, Uri uri, HttpCompletionOption option)
    {
        for (int hop = 0; ; hop++)
        {
            var answer = await http.GetAsync(uri, option).ConfigureAwait(false);
            if (!IsRedirect(answer.StatusCode)) return answer;
            Uri? location = answer.Headers.Location;
            answer.Dispose();
            if (location is null) throw new HttpRequestException($"{uri} redirects without an address");
            if (!location.IsAbsoluteUri) location = new Uri(uri, location);
            if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException($"{uri} redirects to a '{location.Scheme}:' address, which is not followed");
            if (hop >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects from {uri}");
            uri = location;
        }
    }

    static bool IsRedirect(HttpStatusCode code)
        => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect or HttpStatusCode.MultipleChoices;
}
