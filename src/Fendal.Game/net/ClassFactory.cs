using System.Diagnostics.CodeAnalysis;

namespace Fendal;

/// <summary>Builds records from their JSON text.</summary>
public static class ClassFactory
{
    /// <summary>A new <typeparamref name="T"/> read from <paramref name="data"/>; false with the reason when it does not fit.</summary>
    public static bool GetClassByName<T>(string data, [NotNullWhen(true)] out T? value, out string error)
        where T : class => NetJson.TryDeserialize(data, out value, out error);
}
