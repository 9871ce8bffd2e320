namespace SevenTails.Toolkit;

/// <summary>A package index or layout that cannot be used: names the file, the line (0 when not about one line) and the fault.</summary>
public sealed class PackageFormatException : FormatException
{
    public PackageFormatException(string file, int line, string reason)
        : base(line > 0 ? $"{file}, line {line}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public string File { get; }
    public int Line { get; }
    public string Reason { get; }
}
