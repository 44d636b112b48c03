namespace Fendal.Framework;

/// <summary>
/// What object templates refer to (atlases, loose sprites, fonts, clip sets), loaded once for the run and then
/// served from memory, so a template is only built when everything it names is at hand. A key already being
/// loaded is not asked for again: its requesters wait for the one load and share what it gives.
/// </summary>
public sealed class TemplateDependencies
{
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Batch>> _inFlight = new(StringComparer.Ordinal);
    private readonly ResourceComponent? _resource;

    public TemplateDependencies(ResourceComponent? resource)
    {
        _resource = resource;
    }

    /// <summary>The loaded asset of a key, as its accept function turned it, or null.</summary>
    public object? Get(string key) => _loaded.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Loads the keys not loaded yet; each arrival is turned into its usable form by its accept function (null:
    /// the asset is of the wrong kind; a <see cref="FormatException"/>: it is malformed), once for all who wait
    /// for it. <paramref name="done"/> runs once, on the main thread, with the problems met (empty when all went
    /// well) — at once when nothing was missing.
    /// </summary>
    public void Load(IReadOnlyList<(string Key, Func<object, object?> Accept)> keys, int priority, object? userData, Action<List<string>> done)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(done);
        var batch = new Batch(done);
        foreach (var (key, _) in keys)
        {
            batch.Waiting += _loaded.ContainsKey(key) ? 0 : 1;
        }

        if (batch.Waiting == 0 || _resource is null)
        {
            if (batch.Waiting > 0)
            {
                batch.Problems.Add("no resource loader to read the template's assets");
            }

            done(batch.Problems);
            return;
        }

        foreach (var (key, accept) in keys)
        {
            if (_loaded.ContainsKey(key))
            {
                continue;
            }

            if (_inFlight.TryGetValue(key, out var waiters))
            {
                waiters.Add(batch);
                continue;
            }

            _inFlight[key] = [batch];
            _resource.LoadAsset(
                key,
                priority,
                new LoadAssetCallbacks(
                    (name, asset, _, _) => Arrived(key, name, asset, accept),
                    (_, _, message, _) => Finish(key, message)),
                userData);
        }
    }

    private void Arrived(string key, string name, object asset, Func<object, object?> accept)
    {
        string? problem = null;
        object? accepted;
        try
        {
            accepted = accept(asset);
        }
        catch (FormatException ex)
        {
            accepted = null;
            problem = ex.Message;
        }

        if (accepted is not null)
        {
            _loaded.TryAdd(name, accepted);
        }
        else
        {
            problem ??= $"asset '{name}' is a {asset.GetType().Name}";
        }

        Finish(key, problem);
    }

    // Every batch waiting for the key hears the outcome; the last key of a batch completes it.
    private void Finish(string key, string? problem)
    {
        if (!_inFlight.Remove(key, out var waiters))
        {
            return;
        }

        foreach (var batch in waiters)
        {
            if (problem is not null)
            {
                batch.Problems.Add(problem);
            }

            if (--batch.Waiting == 0)
            {
                batch.Done(batch.Problems);
            }
        }
    }

    private sealed class Batch(Action<List<string>> done)
    {
        public Action<List<string>> Done { get; } = done;

        public List<string> Problems { get; } = [];

        public int Waiting { get; set; }
    }
}
