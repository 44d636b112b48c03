using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One instance per run like <see cref="Singleton{T}"/>; right after making it, calls <see cref="InitData"/>,
/// where the service puts its start-up work (event subscriptions, timers).
/// </summary>
public abstract class FDInstance<T> : GMInstanceInterface
    where T : FDInstance<T>
{
    public static T Instance
    {
        get
        {
            var services = GameRun.Current.Services;
            if (services.TryGet<T>(out var instance))
            {
                return instance;
            }

            // Kept before InitData runs, so that a hook reaching Instance gets this one, not a second.
            instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            services.Add(instance);
            instance.InitData();
            return instance;
        }
    }

    public static bool HasInstance => FrameworkServices.Current?.Has<T>() ?? false;

    public virtual void InitData()
    {
    }

    /// <summary>Forgets the current run's instance, so that the next ask makes a new one (a fresh start in tests).</summary>
    internal static void Release() => FrameworkServices.Current?.Remove<T>();
}
