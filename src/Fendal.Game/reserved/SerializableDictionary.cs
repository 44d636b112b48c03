namespace Fendal;

/// <summary>
/// A dictionary whose content is edited as two parallel lists. After the lists are read it holds the pairs of equal
/// index, as many as the shorter list has; before writing nothing happens, so the lists are never refreshed from it.
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
{
    public List<TKey> _keys = [];

    public List<TValue> _values = [];

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
        Clear();
        var count = Math.Min(_keys?.Count ?? 0, _values?.Count ?? 0);
        for (var i = 0; i < count; i++)
        {
            // A repeated key keeps its last value rather than failing the whole load.
            this[_keys![i]] = _values![i];
        }
    }
}
