namespace Apogee.Engine;

/// <summary>A content file is missing or wrong; the message names the file, the line and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string message)
        : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}")
    {
        File = file;
        Line = line;
    }

    public ContentException(string message)
        : base(message)
    {
        File = "";
    }

    public ContentException()
        : base("content error")
    {
        File = "";
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        File = "";
    }

    public string File { get; }

    public int Line { get; }
}
