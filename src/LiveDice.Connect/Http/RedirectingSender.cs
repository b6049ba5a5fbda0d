using System.Net;
using System.Net.Http.Headers;

namespace LiveDice.Connect.Http;

/// <summary>
/// Sends a request and follows redirects itself, so that the token header goes with the request
/// to the new location (the handler would drop it) but never from https down to http.
/// </summary>
internal static class RedirectingSender
{
    private const int MaxRedirects = 5;

    public static async Task<HttpResponseMessage> SendAsync(
        HttpClient client, Uri uri, Func<Uri, HttpRequestMessage> build, string? token,
        HttpCompletionOption completion, CancellationToken ct)
    {
        var origin = uri;
        for (var hop = 0; ; hop++)
        {
            using var request = build(uri);
            if (token is not null && !IsDowngrade(origin, uri))
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var response = await client.SendAsync(request, completion, ct).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode, request.Method) || response.Headers.Location is null || hop == MaxRedirects)
                return response;
            var next = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(uri, response.Headers.Location);
            response.Dispose();
            uri = next;
        }
    }

    private static bool IsRedirect(HttpStatusCode code, HttpMethod method) => code switch
    {
        HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect => true,
        // These turn a POST into a GET in browsers; only a GET follows them here.
        HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther => method == HttpMethod.Get,
        _ => false,
    };

    private static bool IsDowngrade(Uri origin, Uri target) =>
        origin.Scheme == Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttps;
}
