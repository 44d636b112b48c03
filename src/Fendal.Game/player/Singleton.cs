namespace Fendal;

/// <summary>
/// One instance per process, made on first use through the parameterless constructor of <typeparamref name="T"/>,
/// which may be non-public so that nothing else can make a second one.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>
{
    private static T? s_Instance;

    public static T Instance => s_Instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    /// <summary>Whether the instance exists yet; asking does not create it.</summary>
    public static bool HasInstance => s_Instance is not null;

    /// <summary>Forgets the instance, so that the next run in the same process starts from a fresh one.</summary>
    internal static void Release() => s_Instance = null;
}
