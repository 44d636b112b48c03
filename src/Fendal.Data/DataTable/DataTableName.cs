namespace Fendal.Data;

/// <summary>
/// A table's full name is "Name" or "Name_Variant": the name selects the row type,
/// the variant tells several tables of one row type apart.
/// </summary>
public static class DataTableName
{
    public const char VariantSeparator = '_';

    /// <summary>
    /// Splits a full name. Fails on an empty name, an empty part, or more than one separator.
    /// </summary>
    public static bool TrySplit(string? fullName, out string name, out string? variantName)
    {
        name = string.Empty;
        variantName = null;
        if (string.IsNullOrEmpty(fullName))
        {
            return false;
        }

        var separator = fullName.IndexOf(VariantSeparator, StringComparison.Ordinal);
        if (separator < 0)
        {
            name = fullName;
            return true;
        }

        if (separator == 0 || separator == fullName.Length - 1 || fullName.IndexOf(VariantSeparator, separator + 1) >= 0)
        {
            return false;
        }

        name = fullName[..separator];
        variantName = fullName[(separator + 1)..];
        return true;
    }

    public static string Join(string name, string? variantName) =>
        variantName is null ? name : name + VariantSeparator + variantName;
}
