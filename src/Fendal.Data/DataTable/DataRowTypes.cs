using System.Reflection;

namespace Fendal.Data;

/// <summary>Finds the row type of a table by its class name ("Fendal.GM" + table name).</summary>
public static class DataRowTypes
{
    public const string ClassPrefixName = "Fendal.GM";

    /// <summary>
    /// The row type with this full class name, or null. This assembly is searched first,
    /// then the other loaded ones, so the game may add row types of its own.
    /// </summary>
    public static Type? Find(string? className)
    {
        if (string.IsNullOrEmpty(className))
        {
            return null;
        }

        var own = typeof(DataRowBase).Assembly;
        var type = FindIn(own, className);
        if (type is not null)
        {
            return type;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == own)
            {
                continue;
            }

            type = FindIn(assembly, className);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>The row type of a table name without its variant part ("EnemyInfo" gives <c>GMEnemyInfo</c>).</summary>
    public static Type? FindForTable(string? name) =>
        string.IsNullOrEmpty(name) ? null : Find(ClassPrefixName + name);

    private static Type? FindIn(Assembly assembly, string className)
    {
        Type? type;
        try
        {
            type = assembly.GetType(className, throwOnError: false, ignoreCase: false);
        }
        catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException)
        {
            return null;
        }

        return type is { IsAbstract: false } && type.IsSubclassOf(typeof(DataRowBase)) ? type : null;
    }
}
