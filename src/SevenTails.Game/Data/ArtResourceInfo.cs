namespace SevenTails.Game.Data;

/// <summary>One picture of the art lookup (a value: copied, not shared).</summary>
public struct ArtResourceInfo
{
    public int id;
    /// <summary>The picture item's name inside its UI package.</summary>
    public string url;

    public ArtResourceInfo(int id, string url)
    {
        this.id = id;
        this.url = url;
    }
}
