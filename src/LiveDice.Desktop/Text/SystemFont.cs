namespace LiveDice.Desktop.Text;

/// <summary>A font file found on the system, read into memory, and the face's own name for messages.</summary>
public sealed record SystemFont(string FamilyName, string StyleName, byte[] Data, string FileExtension);
