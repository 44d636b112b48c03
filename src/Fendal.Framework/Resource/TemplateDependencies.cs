namespace Fendal.Framework;

/// <summary>
/// What object templates refer to (atlases, loose sprites, fonts, clip sets), loaded once for the run and then
/// served from memory, so a template is only built when everything it names is at hand.
/// </summary>
public sealed class TemplateDependencies
{
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly ResourceComponent? _resource;

    public TemplateDependencies(ResourceComponent? resource)
    {
        _resource = resource;
    }

    /// <summary>The loaded asset of a key, as its accept function turned it, or null.</summary>
    public object? Get(string key) => _loaded.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Loads the keys not loaded yet; each arrival is turned into its usable form by its accept function (null:
    /// the asset is of the wrong kind; a <see cref="FormatException"/>: it is malformed). <paramref name="done"/>
    /// runs once, on the main thread, with the problems met (empty when all went well) — at once when nothing
    /// was missing.
    /// </summary>
    public void Load(IReadOnlyList<(string Key, Func<object, object?> Accept)> keys, int priority, object? userData, Action<List<string>> done)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(done);
        var problems = new List<string>();
        var waiting = 0;
        foreach (var (key, _) in keys)
        {
            waiting += _loaded.ContainsKey(key) ? 0 : 1;
        }

        if (waiting == 0 || _resource is null)
        {
            if (waiting > 0)
            {
                problems.Add("no resource loader to read the template's assets");
            }

            done(problems);
            return;
        }

        foreach (var (key, accept) in keys)
        {
            if (_loaded.ContainsKey(key))
            {
                continue;
            }

            _resource.LoadAsset(
                key,
                priority,
                new LoadAssetCallbacks(
                    (name, asset, _, _) =>
                    {
                        object? accepted;
                        try
                        {
                            accepted = accept(asset);
                        }
                        catch (FormatException ex)
                        {
                            accepted = null;
                            problems.Add(ex.Message);
                        }

                        if (accepted is not null)
                        {
                            _loaded.TryAdd(name, accepted);
                        }
                        else
                        {
                            problems.Add($"asset '{name}' is a {asset.GetType().Name}");
                        }

                        if (--waiting == 0)
                        {
                            done(problems);
                        }
                    },
                    (_, _, message, _) =>
                    {
                        problems.Add(message);
                        if (--waiting == 0)
                        {
                            done(problems);
                        }
                    }),
                userData);
        }
    }
}
