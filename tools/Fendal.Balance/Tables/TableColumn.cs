namespace Fendal.Balance.Tables;

/// <summary>A column of a table: the row property it fills, its type name in the header, and a Chinese description.</summary>
internal sealed record TableColumn(string Name, string Type, string Description);
