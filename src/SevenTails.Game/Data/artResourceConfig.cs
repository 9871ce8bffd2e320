namespace SevenTails.Game.Data;

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>The art resource table: picture names by art id; read by the art lookup.</summary>
public sealed class artResourceConfig : ConfigTable<artResourceConfig, artResourceItem>
#pragma warning restore IDE1006
{
}

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>One picture: the name of its item inside a UI package, without the package part.</summary>
public sealed class artResourceItem : ConfigRow
#pragma warning restore IDE1006
{
    public string texture = "";
}
