namespace Fendal;

/// <summary>
/// One instance per process like <see cref="Singleton{T}"/>; right after making it, calls <see cref="InitData"/>,
/// where the service puts its start-up work (event subscriptions, timers).
/// </summary>
public abstract class FDInstance<T> : GMInstanceInterface
    where T : FDInstance<T>
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance is null)
            {
                // Kept before InitData runs, so that a hook reaching Instance gets this one, not a second.
                s_Instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                s_Instance.InitData();
            }

            return s_Instance;
        }
    }

    public static bool HasInstance => s_Instance is not null;

    public virtual void InitData()
    {
    }

    /// <summary>Forgets the instance, so that the next run in the same process starts from a fresh one.</summary>
    internal static void Release() => s_Instance = null;
}
