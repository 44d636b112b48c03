using Fendal.Engine;

namespace Fendal;

/// <summary>Name-to-object map of a screen, filled from its template's node names.</summary>
public sealed class MyDictionary : Dictionary<string, SceneObject>
{
    public MyDictionary()
        : base(StringComparer.Ordinal)
    {
    }
}
