using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One instance per run, made on first use through the parameterless constructor of <typeparamref name="T"/>,
/// which may be non-public so that nothing else can make a second one. Outside a run there is none.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>
{
    public static T Instance => GameRun.Current.Services.GetOrAdd(static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!);

    /// <summary>Whether the current run has made the instance yet; asking does not create it.</summary>
    public static bool HasInstance => FrameworkServices.Current?.Has<T>() ?? false;

    /// <summary>Forgets the current run's instance, so that the next ask makes a new one (a fresh start in tests).</summary>
    internal static void Release() => FrameworkServices.Current?.Remove<T>();
}
