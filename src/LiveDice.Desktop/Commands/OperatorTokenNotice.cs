using LiveDice.Backend.Http;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// Puts a generated operator token where only the operator can read it, an owner-only file in the
/// data folder, and tells them where: never the token itself, since a server's output ends up in
/// service managers' and CI logs. A token set in <see cref="ServerCommand.OperatorTokenVariable"/> is
/// written nowhere.
/// </summary>
public static class OperatorTokenNotice
{
    public const string Placeholder = "<operator token>";

    /// <summary>The line that says how to call the operator endpoint at <paramref name="address"/>.</summary>
    public static string Usage(Uri address, string bearer) =>
        $"Operator: POST {address}_operator/pause|resume|release|log with \"Authorization: Bearer {bearer}\".";

    /// <summary>Keeps <paramref name="token"/> of this <paramref name="span"/> ("run", "term") and returns how to write it in a call: a shell substitution of the file, or <see cref="Placeholder"/> when the file could not be written.</summary>
    public static string Keep(string token, string span, string dataFolder, TextWriter output, TextWriter errors)
    {
        string path;
        try
        {
            path = OperatorTokenFile.Write(dataFolder, token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"livedice server: could not write this {span}'s operator token to {OperatorTokenFile.PathIn(dataFolder)} ({e.Message}); set {ServerCommand.OperatorTokenVariable} to choose one.");
            return Placeholder;
        }
        output.WriteLine($"Operator token for this {span}: in {path}, readable by this account only (set {ServerCommand.OperatorTokenVariable} to choose one).");
        return $"$(cat \"{path}\")";
    }
}
