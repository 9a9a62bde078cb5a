namespace Skarvel.Game.LevelData;

/// <summary>One problem in a content file: which file, which entry in it, which field, and what is wrong.</summary>
public sealed record ContentError(string File, string Entry, string Field, string Problem)
{
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder(File);
        if (Entry.Length > 0) sb.Append(": ").Append(Entry);
        if (Field.Length > 0) sb.Append(": field \"").Append(Field).Append('"');
        sb.Append(": ").Append(Problem);
        // Always one line, for the log and for a refusal on the command line.
        return sb.ToString().ReplaceLineEndings(" ");
    }
}

/// <summary>Thrown while reading one file; the loader turns it into a <see cref="ContentError"/> and goes on with the next file.</summary>
public sealed class ContentException(ContentError error) : Exception(error.ToString())
{
    public ContentError Error { get; } = error;
}
