/*
 * Finds the content folder by walking up from the test binaries to the directory holding
 * SevenTails.sln, and copies folder trees for tests to alter.
 */
namespace SevenTails.ContentBuilder.Tests;

/// <summary>The repository's content folder, and copies of it for tests that break it.</summary>
static class TestContent
{
    public static readonly string RepoContent = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SevenTails.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    /// <summary>
    /// Recurses into subfolders. File.Copy refuses to overwrite, so the target must not already
    /// hold files of the same names.
    /// </summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
