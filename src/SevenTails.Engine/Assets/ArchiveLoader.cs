namespace SevenTails.Engine;

/// <summary>A background load of a resource archive; done on the main thread at the start of a frame.</summary>
public sealed class ArchiveLoadRequest : IAsyncOperation
{
    readonly ArchiveLoader _loader;
    bool _finished;

    internal ArchiveLoadRequest(ArchiveLoader loader, string path)
    {
        _loader = loader;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The loaded archive; null when the load failed (see <see cref="Error"/>).</summary>
    public ResourceArchive? Archive { get; private set; }
    public string? Error { get; private set; }

    public bool IsDone => _finished && _loader.MayPublish(Path);

    internal void Finish(ResourceArchive? archive, string? error)
    {
        Archive = archive;
        Error = error;
        _finished = true;
    }
}

/// <summary>
/// Loads resource archives from files, at once or in the background. Paths may use the
/// "data path + !assets/ + name" form. Failures are logged with the file and the reason.
/// </summary>
public sealed class ArchiveLoader
{
    readonly GameRuntime _runtime;

    internal ArchiveLoader(GameRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// A test hook: a finished background load is reported done only once this returns true for its
    /// path (tested each time a routine asks). Null: reported as soon as it is finished.
    /// </summary>
    public Func<string, bool>? PublishGate { get; set; }

    internal bool MayPublish(string path) => PublishGate is null || PublishGate(path);

    /// <summary>Loads an archive now; null (logged) when it is missing or damaged.</summary>
    public ResourceArchive? LoadFromFile(string path)
    {
        var (archive, error) = Read(path);
        if (error is not null) _runtime.Log.Error(error);
        return archive;
    }

    /// <summary>Starts loading an archive on the work queue; the request is done at the start of a later frame.</summary>
    public ArchiveLoadRequest LoadFromFileAsync(string path)
    {
        var request = new ArchiveLoadRequest(this, path);
        _runtime.Work.Run("loading archive " + path, () => Read(path), (read, fault) =>
        {
            // Read turns every fault of the file into a reason; anything else still ends the request.
            string? error = fault is null ? read.Item2 : $"archive: cannot load '{path}': {fault.GetType().Name}: {fault.Message}";
            if (error is not null) _runtime.Log.Error(error);
            request.Finish(fault is null ? read.Item1 : null, error);
        });
        return request;
    }

    /// <summary>Opens an archive on the calling thread (any thread): the archive, or null and why (not logged).</summary>
    public (ResourceArchive? Archive, string? Error) Open(string path) => Read(path);

    (ResourceArchive?, string?) Read(string path)
    {
        string? file = _runtime.Assets.ResolvePath(path);
        if (file is null) return (null, $"archive: '{path}' cannot be resolved");
        try
        {
            return (ResourceArchive.Open(System.IO.Path.GetFileName(file), file), null);
        }
        catch (FileNotFoundException) { return (null, $"archive: {file} not found"); }
        catch (DirectoryNotFoundException) { return (null, $"archive: {file} not found"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, $"archive: cannot load {file}: {ex.Message}");
        }
    }
}
