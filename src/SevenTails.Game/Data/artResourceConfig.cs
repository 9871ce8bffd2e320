#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
namespace SevenTails.Game.Data;

/// <summary>The art resource table: picture names by art id; read by the art lookup.</summary>
public sealed class artResourceConfig : ConfigTable<artResourceConfig, artResourceItem>
{
}

/// <summary>One picture: the name of its item inside a UI package, without the package part.</summary>
public sealed class artResourceItem : ConfigRow
{
    public string texture = "";
}
