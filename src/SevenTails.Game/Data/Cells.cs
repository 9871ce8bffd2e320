using System.Globalization;
using SevenTails.Engine;

namespace SevenTails.Game.Data;

/// <summary>
/// Reading the list cells of the tables: elements separated by ";", pairs by ",", decimal numbers.
/// The managers that own a table parse its cells with these.
/// </summary>
internal static class Cells
{
    public const char ListSeparator = ';';
    public const char PairSeparator = ',';

    /// <summary>The elements of a list cell; an absent cell reads as one empty element, as "" does.</summary>
    public static string[] Split(string? cell) => (cell ?? "").Split(ListSeparator);

    public static bool TryInt(string piece, out int value) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// Reports a fault in one cell of one table row, naming the table, the row's id, the field and the
/// cell as written, and what the game does about it.
/// </summary>
internal readonly struct RowFaults(GameLog log, string table, int rowId)
{
    public void Report(string field, string? cell, string fault) =>
        log.Error($"{table}: row {rowId}, {field} \"{cell}\": {fault}");
}
