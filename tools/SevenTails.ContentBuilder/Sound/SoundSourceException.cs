namespace SevenTails.ContentBuilder.Sound;

/// <summary>
/// A sound source that cannot be rendered: names the file, the line and what is wrong with it, so
/// that the build log points straight at the mistake ("bgm.score:42: bar 3 of 'lead' ...").
/// </summary>
public sealed class SoundSourceException : Exception
{
    public SoundSourceException(string file, int line, string reason)
        : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    /// <summary>The source file as it was given to the builder.</summary>
    public string File { get; }

    /// <summary>1-based line number, or 0 when the problem is the file as a whole.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Reason { get; }
}
