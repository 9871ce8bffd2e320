namespace SevenTails.Tests;

/// <summary>A temporary folder, removed with what it holds at the end.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("seventails-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
