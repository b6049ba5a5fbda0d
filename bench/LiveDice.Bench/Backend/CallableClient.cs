/*
 * Sends the sealed arguments as the "data" value, unquoted, so the sealed text must itself be
 * valid JSON.
 */
using System.Net.Http.Headers;
using System.Text;
using LiveDice.Backend.Functions;

namespace LiveDice.Bench.Backend;

/// <summary>Posts a callable the way a signed-in game does and returns the answer's body.</summary>
internal static class CallableClient
{
    public static async Task<string> CallAsync(HttpClient http, string token, string name, string innerJson)
    {
        // The name is a relative address, so the client must have its BaseAddress set.
        using var request = new HttpRequestMessage(HttpMethod.Post, name)
        {
            Content = new StringContent("{\"data\":" + ParametersEnvelope.Seal(innerJson) + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // The status is not checked: a refusal also comes back as a body, which the caller must
        // examine.
        return await response.Content.ReadAsStringAsync();
    }
}
