using System.Text.Encodings.Web;

namespace LiveDice.Backend.Tree;

/// <summary>The one JSON encoder the backend writes with: Vietnamese stays readable, markup-significant characters are still escaped.</summary>
internal static class JsonEncoding
{
    public static readonly JavaScriptEncoder Relaxed = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
}
