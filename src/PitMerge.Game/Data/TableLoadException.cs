namespace PitMerge.Game.Data;

/// <summary>
/// A design table that cannot be loaded. The message names the table, the row and the member
/// where they are known, and what was wrong.
/// </summary>
public sealed class TableLoadException : Exception
{
    public string? Table { get; }
    public string? Row { get; }
    public string? Member { get; }
    public string Reason { get; }

    public TableLoadException(string? table, string? row, string? member, string reason, Exception? inner = null)
        : base(Compose(table, row, member, reason), inner)
    {
        Table = table;
        Row = row;
        Member = member;
        Reason = reason;
    }

    /// <summary>The same failure with the table and row filled in where they were still unknown.</summary>
    public TableLoadException WithContext(string table, string? row) =>
        new(Table ?? table, Row ?? row, Member, Reason, InnerException);

    static string Compose(string? table, string? row, string? member, string reason)
    {
        var parts = new List<string>();
        if (table != null) parts.Add($"table \"{table}\"");
        if (row != null) parts.Add($"row \"{row}\"");
        if (member != null) parts.Add($"member \"{member}\"");
        return parts.Count == 0 ? reason : string.Join(", ", parts) + ": " + reason;
    }
}
