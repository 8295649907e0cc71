namespace Harvest.Content;

/// <summary>
/// A content file that is missing, unreadable or names something that does not exist. Start-up stops with its
/// one message, which names the file and the field.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem, Exception? inner = null)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: field '{field}': {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The content file, as a path relative to the content directory where possible.</summary>
    public string File { get; }

    /// <summary>The field within the file, as a JSON path such as "crops[1]"; empty when the whole file is at fault.</summary>
    public string Field { get; }

    public string Problem { get; }
}
