/*
 * Sets the status and content type before writing, as both are fixed once the response starts; the
 * serializer escapes the message, so quotes in it can't break the JSON.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace LiveDice.Backend.Http;

/// <summary>Writes the tree's error bodies, <c>{"error": "text"}</c>.</summary>
internal static class JsonErrors
{
    public static Task Write(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));
    }
}
