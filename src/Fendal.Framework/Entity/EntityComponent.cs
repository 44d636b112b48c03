namespace Fendal.Framework;

/// <summary>
/// The entity service: shows and hides board objects by serial id, in named groups. This is the seam the
/// board builds on; until it does, nothing is loaded and hiding is a no-op.
/// </summary>
public sealed class EntityComponent
{
    private readonly HashSet<string> m_Groups = new(StringComparer.Ordinal);

    public int EntityCount { get; private set; }

    public int EntityGroupCount => m_Groups.Count;

    public bool HasEntityGroup(string name) => m_Groups.Contains(name);

    public bool AddEntityGroup(string name) => m_Groups.Add(name);

    /// <summary>How many times every loaded entity was hidden at once.</summary>
    public int HideAllCount { get; private set; }

    public void HideAllLoadedEntities()
    {
        HideAllCount++;
        EntityCount = 0;
    }

    public void HideAllLoadingEntities()
    {
    }
}
