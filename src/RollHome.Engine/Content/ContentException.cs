namespace RollHome.Engine;

/// <summary>A content file (scene, template, frame description) that cannot be used, with where and why.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string? Field { get; }

    public ContentException(string file, int line, string? field, string problem)
        : base(Format(file, line, field, problem))
    {
        File = file;
        Line = line;
        Field = field;
    }

    private static string Format(string file, int line, string? field, string problem)
    {
        string where = line > 0 ? $"{file}:{line}" : file;
        return field == null ? $"{where}: {problem}" : $"{where}: field '{field}': {problem}";
    }
}
