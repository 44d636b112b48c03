/*
 * Takes a screen from its asset name to an open form and keeps track of it until it closes.
 * OpenUIForm reuses a closed form at once or starts a load, whose callbacks lead through
 * OnTemplateLoaded, Build and BuildNow; both routes meet in Open. _loading holds a request until
 * its form is built or it fails, and _releaseOnLoad marks one cancelled in between, so that a late
 * callback can tell its form is no longer wanted. Groups must be added before forms are opened
 * into them, and Update has to be called each frame to step the open forms.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// The UI form service. Forms are opened by template asset name into UI groups: the template is loaded through
/// the resource loader, then the atlases, sprites and fonts it names; then an instance is built, its logic class
/// created and bound by name, and the form opened on top of its group. Closed forms are kept and reused by the
/// next open of their asset. Failures end in <see cref="OpenUIFormFailureEventArgs"/> and a logged error; the
/// game goes on.
/// </summary>
public sealed class UIComponent
{
    private readonly ResourceComponent? _resource;
    private readonly EventComponent? _event;
    /// <summary>
    /// Searched in the order the groups were added, which decides the answer when one asset is open
    /// in two groups.
    /// </summary>
    private readonly List<UIGroup> _groups = [];
    /// <summary>
    /// Serial id to asset name of the requests under way. A request waiting for its turn stays in
    /// here too, and so holds back later requests for the same asset.
    /// </summary>
    private readonly Dictionary<int, string> _loading = [];
    private readonly List<WaitingTurn> _waitingTurn = [];
    /// <summary>
    /// Set while ReleaseTurns runs. Building a form can open, close or fail others and so call
    /// ReleaseTurns again; the nested call must leave the list to the outer loop.
    /// </summary>
    private bool _releasingTurns;
    /// <summary>
    /// Serial ids cancelled during their load. The next step of that request takes the entry out
    /// and ends silently, with neither a form nor a failure event.
    /// </summary>
    private readonly HashSet<int> _releaseOnLoad = [];
    /// <summary>
    /// Keyed by asset name alone, so a reused form may move to another group than the one it was
    /// closed in.
    /// </summary>
    private readonly Dictionary<string, List<UIForm>> _closed = new(StringComparer.Ordinal);
    private readonly TemplateDependencies _dependencies;
    private readonly List<UIForm> _stepping = [];
    /// <summary>
    /// Keeps a failed search as null as well, so the walk through the assemblies is not repeated
    /// for a name already looked up.
    /// </summary>
    private readonly ConcurrentDictionary<string, Type?> _logicTypes = new(StringComparer.Ordinal);
    private SceneObject? _instanceRoot;
    private int _serial;

    public UIComponent(ResourceComponent? resource = null, EventComponent? events = null)
    {
        _resource = resource;
        _dependencies = new TemplateDependencies(resource);
        _event = events;
        Templates = new TemplateLoader();
        // A .prefab asset is read as UTF-8 text and parsed; OnTemplateLoaded accepts the result
        // only if it is an ObjectTemplate. Without a resource loader, an open that finds no closed
        // form to reuse fails.
        resource?.RegisterDecoder(".prefab", (assetName, bytes) => Templates.Parse(assetName, Encoding.UTF8.GetString(bytes)));
    }

    public TemplateLoader Templates { get; }

    /// <summary>Makes the helper of a new group's scene object; none by default.</summary>
    public Func<SceneObject, IUIGroupHelper?>? GroupHelperFactory { get; set; }

    /// <summary>The asset key of an atlas a template names.</summary>
    public Func<string, string> AtlasAssetName { get; set; } = static name => $"Assets/GameMain/GMResources/UI/Atlas/{name}.spriteatlas";

    /// <summary>The asset key of a loose sprite a template names.</summary>
    public Func<string, string> SpriteAssetName { get; set; } = static name => $"Assets/GameMain/GMResources/UI/Sprites/{name}.png";

    /// <summary>The asset key of a font a template names.</summary>
    public Func<string, string> FontAssetName { get; set; } = static name => $"Assets/GameMain/GMResources/Fonts/{name}.TTF";

    /// <summary>Creates the logic of a form class name; by default the class of that full or short name, searched in the loaded assemblies.</summary>
    public Func<string, UIFormLogic?>? LogicFactory { get; set; }

    /// <summary>The object the group objects live under ("UI/UI Form Instances").</summary>
    public SceneObject InstanceRoot => _instanceRoot ??= new SceneObject("UI Form Instances", isUI: true);

    public int UIGroupCount => _groups.Count;

    /// <summary>The game time of the last frame stepped, for routines that interpolate.</summary>
    public float ElapseSeconds { get; private set; }

    /// <summary>Sets the object the groups live under; groups made before move there.</summary>
    public void SetInstanceRoot(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var old = _instanceRoot;
        _instanceRoot = root;
        foreach (var group in _groups)
        {
            // Only groups still under the old root move; one placed under another parent stays
            // there.
            if (ReferenceEquals(group.SceneObject.Parent, old))
            {
                root.AddChild(group.SceneObject);
            }
        }
    }

    public bool HasUIGroup(string name) => GetUIGroup(name) is not null;

    public UIGroup? GetUIGroup(string? name) =>
        name is null ? null : _groups.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    public UIGroup[] GetAllUIGroups() => [.. _groups];

    /// <summary>Adds a group with its own object "UI Group - {name}"; false when the name is taken.</summary>
    public bool AddUIGroup(string name, int depth = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (HasUIGroup(name))
        {
            return false;
        }

        var obj = new SceneObject("UI Group - " + name, isUI: true);
        InstanceRoot.AddChild(obj);
        obj.RectTransform!.StretchToParent();
        // The UIGroup constructor passes the depth on at once, so the factory must return a helper
        // that is ready for SetDepth.
        _groups.Add(new UIGroup(name, depth, obj, GroupHelperFactory?.Invoke(obj)));
        return true;
    }

    /// <summary>Asks for a form; returns the serial id of the request. The form opens later, or the failure event tells why not.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiFormAssetName);
        // Counts up for each request, even one that fails below, so the first id is 1 and a
        // smaller id means an earlier request. AnEarlierOneLoads relies on that.
        var serialId = ++_serial;
        var group = GetUIGroup(uiGroupName);
        if (group is null)
        {
            Fail(serialId, uiFormAssetName, uiGroupName ?? string.Empty, pauseCoveredUIForm, $"UI group '{uiGroupName}' is not exist.", userData);
            return serialId;
        }

        // The form closed last is reused first. It skips OnInit, and its OnOpen runs before this
        // method returns; the duration is 0 because nothing was loaded.
        if (_closed.TryGetValue(uiFormAssetName, out var pool) && pool.Count > 0)
        {
            var form = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            Open(form, serialId, group, pauseCoveredUIForm, isNew: false, 0f, userData);
            return serialId;
        }

        if (_resource is null)
        {
            Fail(serialId, uiFormAssetName, uiGroupName!, pauseCoveredUIForm, "There is no resource loader.", userData);
            return serialId;
        }

        // Entered before the load starts, so that a callback arriving during LoadAsset already
        // finds its id.
        _loading[serialId] = uiFormAssetName;
        var request = new OpenRequest(serialId, uiFormAssetName, group, priority, pauseCoveredUIForm, userData);
        _resource.LoadAsset(
            uiFormAssetName,
            priority,
            new LoadAssetCallbacks(
                (_, asset, duration, _) => OnTemplateLoaded(request, asset, duration),
                (_, _, message, _) => OnRequestFailed(request, message)),
            request);
        return serialId;
    }

    public bool IsLoadingUIFormBySerialId(int serialId) => _loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => _loading.ContainsValue(uiFormAssetName);

    public bool HasUIFormBySerialId(int serialId) => GetUIFormBySerialId(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    /// <summary>
    /// Looks only in the groups, so a closed form is not found although it still carries its last
    /// serial id.
    /// </summary>
    public UIForm? GetUIFormBySerialId(int serialId)
    {
        foreach (var group in _groups)
        {
            foreach (var form in group.GetAllUIForms())
            {
                if (form.SerialId == serialId)
                {
                    return form;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The group added first wins, and within it the topmost form of that asset.
    /// </summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (var group in _groups)
        {
            if (group.GetUIForm(uiFormAssetName) is { } form)
            {
                return form;
            }
        }

        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName) => [.. _groups.SelectMany(g => g.GetUIForms(uiFormAssetName))];

    public UIForm[] GetAllLoadedUIForms() => [.. _groups.SelectMany(g => g.GetAllUIForms())];

    /// <summary>Closes an open form, or drops a form still loading under that serial id.</summary>
    public void CloseUIFormBySerialId(int serialId, object? userData = null)
    {
        // A request under way has no form to close yet, so it is only marked. ReleaseTurns must
        // follow, because a later request for the same asset may have been waiting for this one
        // alone.
        if (_loading.Remove(serialId))
        {
            _releaseOnLoad.Add(serialId);
            ReleaseTurns();
            return;
        }

        var form = GetUIFormBySerialId(serialId);
        if (form is null)
        {
            Log.Warning("Can not find UI form '{0}'.", serialId);
            return;
        }

        CloseUIForm(form, userData);
    }

    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup;
        // Also turns away a second close, which would put the form in the closed list twice and
        // let two opens share one instance.
        if (!uiForm.IsOpen || group is null || !group.Contains(uiForm))
        {
            Log.Warning("UI form '{0}' is not open.", uiForm.UIFormAssetName);
            return;
        }

        try
        {
            // Remove comes first and sends OnCover and OnPause unless the form has had them, so
            // the logic sees those before OnClose. Refresh comes last, once the form has left the
            // stack, to resume or reveal what lay under it.
            group.Remove(uiForm);
            uiForm.IsOpen = false;
            uiForm.Logic.Routines.StopAll();
            uiForm.Logic.OnClose(false, userData);
            group.Refresh();
        }
        catch (Exception ex)
        {
            Log.Fault(ex, $"Close UI form '{uiForm.UIFormAssetName}' failed: {ex.Message}");
        }

        if (!_closed.TryGetValue(uiForm.UIFormAssetName, out var pool))
        {
            pool = [];
            _closed[uiForm.UIFormAssetName] = pool;
        }

        pool.Add(uiForm);
    }

    public void CloseAllLoadedUIForms()
    {
        // Runs over a copied array, since each close changes the list of a group.
        foreach (var form in GetAllLoadedUIForms())
        {
            CloseUIForm(form);
        }
    }

    public void CloseAllLoadingUIForms()
    {
        // The ids must be marked before _loading is cleared. Requests waiting for their turn get
        // no further callback, so ReleaseTurns drops them and takes their marks out again.
        foreach (var serialId in _loading.Keys)
        {
            _releaseOnLoad.Add(serialId);
        }

        _loading.Clear();
        ReleaseTurns();
    }

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (uiForm.UIGroup is not { } group || !group.Contains(uiForm))
        {
            return;
        }

        // Adding the form again gives it a new entry that starts paused and covered. Even a form
        // already on top therefore gets OnCover and OnPause, then OnDepthChanged, OnResume and
        // OnReveal from Refresh, and OnRefocus at the end.
        group.Remove(uiForm);
        group.Add(uiForm);
        group.Refresh();
        uiForm.Logic.OnRefocus(userData);
    }

    /// <summary>Steps every open, unpaused form: its routines, its logic, then its animators.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        ElapseSeconds = elapseSeconds;
        _stepping.Clear();
        foreach (var group in _groups)
        {
            // Copies the unpaused forms first, so that logic can open and close forms during the
            // loop without disturbing it. A form opened during the loop is not stepped in this
            // pass.
            group.Snapshot(_stepping);
        }

        foreach (var form in _stepping)
        {
            // A form stepped earlier in this pass may have closed this one since the copy was
            // made.
            if (!form.IsOpen)
            {
                continue;
            }

            try
            {
                form.Logic.Routines.Update(elapseSeconds);
                // A routine may have closed its own form, and OnUpdate must not run after OnClose.
                if (form.IsOpen)
                {
                    form.Logic.OnUpdate(elapseSeconds, realElapseSeconds);
                }

                var animators = form.Instance.Animators;
                for (var i = 0; i < animators.Count; i++)
                {
                    animators[i].Update(elapseSeconds);
                }
            }
            catch (Exception ex)
            {
                // One faulty screen must not stop the frame.
                Log.Fault(ex, $"Update of UI form '{form.UIFormAssetName}' failed: {ex.Message}");
            }
        }

        _stepping.Clear();
    }

    private void OnTemplateLoaded(OpenRequest request, object asset, float duration)
    {
        // Cancelled while the template loaded; stopping here also spares the load of its atlases,
        // sprites and fonts.
        if (_releaseOnLoad.Remove(request.SerialId))
        {
            return;
        }

        if (asset is not ObjectTemplate template)
        {
            OnRequestFailed(request, $"Asset '{request.AssetName}' is not an object template.");
            return;
        }

        // Pairs an asset key with a function that turns the loaded asset into the wanted type, or
        // gives null when it is of another type. A loose sprite may arrive as a texture and is
        // then wrapped in a sprite.
        var keys = new List<(string Key, Func<object, object?> Accept)>();
        foreach (var atlas in template.Atlases)
        {
            keys.Add((AtlasAssetName(atlas), static a => a as SpriteAtlas));
        }

        foreach (var sprite in template.LooseSprites)
        {
            keys.Add((SpriteAssetName(sprite), static a => a is Texture texture ? Sprite.FromTexture(texture) : a as Sprite));
        }

        foreach (var font in template.Fonts)
        {
            keys.Add((FontAssetName(font), static a => a as Font));
        }

        // The duration is that of the template's load alone and reaches the success event
        // unchanged, without the time spent on the dependencies.
        _dependencies.Load(keys, request.Priority, request, problems => Build(request, template, problems, duration));
    }

    private void Build(OpenRequest request, ObjectTemplate template, List<string> problems, float duration)
    {
        // Checked again, because the request can be cancelled while its dependencies load.
        if (_releaseOnLoad.Remove(request.SerialId) || !_loading.ContainsKey(request.SerialId))
        {
            return;
        }

        // Instances of one form open in the order they were asked for, whichever load came back first: two
        // banners asked for in one frame take their places top to bottom in that order.
        if (AnEarlierOneLoads(request))
        {
            // With requests 5, 6 and 7 for one asset, 7 waits for 6 as well as for 5, since a
            // waiting request is still in _loading.
            _waitingTurn.Add(new WaitingTurn(request, template, problems, duration));
            return;
        }

        BuildNow(request, template, problems, duration);
        // BuildNow has taken the request out of _loading, whether it was built or failed, so the
        // next one for this asset may follow.
        ReleaseTurns();
    }

    private bool AnEarlierOneLoads(OpenRequest request)
    {
        foreach (var (serialId, assetName) in _loading)
        {
            // Only the same asset counts; forms of different assets do not wait for each other.
            if (serialId < request.SerialId && string.Equals(assetName, request.AssetName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    // Builds the waiting forms whose turn has come (or drops those closed while they waited), oldest first.
    private void ReleaseTurns()
    {
        if (_releasingTurns)
        {
            return;
        }

        _releasingTurns = true;
        try
        {
            var released = true;
            while (released && _waitingTurn.Count > 0)
            {
                // Each round handles one request and then starts over, because a build can change
                // both the list and _loading. With 6 and 7 waiting and 5 done, the first round
                // builds 6, which frees 7 for the second; a round that releases nothing ends the
                // loop.
                released = false;
                _waitingTurn.Sort(static (a, b) => a.Request.SerialId.CompareTo(b.Request.SerialId));
                for (var i = 0; i < _waitingTurn.Count; i++)
                {
                    var waiting = _waitingTurn[i];
                    var dropped = !_loading.ContainsKey(waiting.Request.SerialId);
                    if (!dropped && AnEarlierOneLoads(waiting.Request))
                    {
                        continue;
                    }

                    // Removed before BuildNow, which can run form logic that changes the list and
                    // makes the index stale.
                    _waitingTurn.RemoveAt(i);
                    released = true;
                    if (dropped)
                    {
                        // No callback will come for this request any more, so its mark is cleared
                        // here.
                        _releaseOnLoad.Remove(waiting.Request.SerialId);
                    }
                    else
                    {
                        BuildNow(waiting.Request, waiting.Template, waiting.Problems, waiting.Duration);
                    }

                    break;
                }
            }
        }
        finally
        {
            _releasingTurns = false;
        }
    }

    private void BuildNow(OpenRequest request, ObjectTemplate template, List<string> problems, float duration)
    {
        var instance = TemplateInstance.Create(template, FindSprite, FindFont, Templates.Factories);
        foreach (var warning in instance.Warnings)
        {
            Log.Warning(warning);
        }

        foreach (var warning in instance.NameWarnings)
        {
            Log.Warning(warning);
        }

        // Problems from loading the dependencies do not fail the request by themselves; they are
        // only added to the message when the instance could not be built.
        if (instance.ErrorMessage is { } error)
        {
            OnRequestFailed(request, problems.Count == 0 ? error : error + " " + string.Join("; ", problems));
            return;
        }

        // A template that names no class uses its file name: "Assets/UI/ShopForm.prefab" gives
        // "ShopForm".
        var className = template.LogicClass ?? Path.GetFileNameWithoutExtension(request.AssetName);
        var logic = CreateLogic(className);
        if (logic is null)
        {
            OnRequestFailed(request, $"Template '{request.AssetName}': there is no form logic class '{className}'.");
            return;
        }

        // Binding comes before Open, so OnInit can already use the bound members.
        var bindError = TemplateBinder.Bind(logic, request.AssetName, instance.GameObjects, instance.Clicks);
        if (bindError is not null)
        {
            OnRequestFailed(request, bindError);
            return;
        }

        // Taken out before Open, so that while OnInit and OnOpen run the id no longer counts as
        // loading and a close by id does not treat it as a load to cancel.
        _loading.Remove(request.SerialId);
        var form = new UIForm(this, request.AssetName, instance, logic);
        Open(form, request.SerialId, request.Group, request.PauseCoveredUIForm, isNew: true, duration, request.UserData);
    }

    private void Open(UIForm form, int serialId, UIGroup group, bool pauseCoveredUIForm, bool isNew, float duration, object? userData)
    {
        // A reused form takes the new request's id, so the id of its earlier opening no longer
        // finds it.
        form.SerialId = serialId;
        form.PauseCoveredUIForm = pauseCoveredUIForm;
        if (!ReferenceEquals(form.SceneObject.Parent, group.SceneObject))
        {
            group.SceneObject.AddChild(form.SceneObject);
        }

        form.UIGroup = group;
        try
        {
            if (isNew)
            {
                form.Logic.OnInit(userData);
            }

            // Added before OnOpen, so the logic can already find its form in the group. Refresh
            // follows OnOpen and sends the depth, resume and reveal calls.
            group.Add(form);
            form.IsOpen = true;
            form.Logic.OnOpen(userData);
            group.Refresh();
        }
        catch (Exception ex)
        {
            Log.Fault(ex, $"Open UI form '{form.UIFormAssetName}' failed: {ex.Message}");
            // OnInit may throw before the form was added, hence the test. A form that failed here
            // does not go into the closed list, so later opens do not reuse it.
            if (group.Contains(form))
            {
                group.Remove(form);
                group.Refresh();
            }

            form.IsOpen = false;
            Fail(serialId, form.UIFormAssetName, group.Name, pauseCoveredUIForm, ex.Message, userData);
            return;
        }

        // Outside the try, so an exception out of Fire is not reported as a failed open.
        _event?.Fire(this, new OpenUIFormSuccessEventArgs(form, duration, userData));
    }

    private void OnRequestFailed(OpenRequest request, string message)
    {
        _loading.Remove(request.SerialId);
        // A cancelled request fails without an event. Turns are released in both cases, since
        // later requests for the asset may have waited for this one.
        if (!_releaseOnLoad.Remove(request.SerialId))
        {
            Fail(request.SerialId, request.AssetName, request.Group.Name, request.PauseCoveredUIForm, message, request.UserData);
        }

        ReleaseTurns();
    }

    private void Fail(int serialId, string assetName, string groupName, bool pauseCovered, string message, object? userData)
    {
        Log.Error("Open UI form failure, asset name '{0}', error message '{1}'.", assetName, message);
        _event?.Fire(this, new OpenUIFormFailureEventArgs(serialId, assetName, groupName, pauseCovered, message, userData));
    }

    /// <summary>
    /// Rows for a list on <paramref name="form"/>, built from its template's node <paramref name="prototypeName"/>
    /// under <paramref name="parent"/> with the sprites and fonts the form already loaded; null (and a warning) when
    /// the template has no such node.
    /// </summary>
    public TemplateRowList<TLogic>? CreateRowList<TLogic>(UIForm form, string prototypeName, SceneObject parent, Func<TLogic> createLogic)
        where TLogic : class
    {
        ArgumentNullException.ThrowIfNull(form);
        var template = form.Instance.Template;
        if (template.FindNode(prototypeName) is not { } prototype)
        {
            Log.Warning("Template '{0}' has no row node '{1}'.", template.AssetName, prototypeName);
            return null;
        }

        return new TemplateRowList<TLogic>(template, prototype, parent, createLogic, FindSprite, FindFont, Templates.Factories);
    }

    /// <summary>
    /// Builds its keys with the same functions as OnTemplateLoaded. If AtlasAssetName or
    /// SpriteAssetName changes between load and lookup, the key no longer matches what was loaded.
    /// </summary>
    private Sprite? FindSprite(SpriteReference reference)
    {
        if (reference.Atlas is { } atlas)
        {
            return _dependencies.Get(AtlasAssetName(atlas)) is SpriteAtlas spriteAtlas ? spriteAtlas.GetSprite(reference.Name) : null;
        }

        return _dependencies.Get(SpriteAssetName(reference.Name)) as Sprite;
    }

    private Font? FindFont(string name) => _dependencies.Get(FontAssetName(name)) as Font;

    private UIFormLogic? CreateLogic(string className)
    {
        // A factory replaces the search altogether: when it returns null the open fails, with no
        // fallback to the loaded assemblies.
        if (LogicFactory is not null)
        {
            return LogicFactory(className);
        }

        var type = _logicTypes.GetOrAdd(className, FindLogicType);
        // With nonPublic, a logic class may keep its parameterless constructor private.
        return type is null ? null : (UIFormLogic?)Activator.CreateInstance(type, nonPublic: true);
    }

    private static Type? FindLogicType(string className)
    {
        // Holds the first short-name match while the search goes on, because a full-name match in
        // any later assembly takes precedence. "ShopForm" finds Game.ShopForm only if no class has
        // "ShopForm" as its full name.
        Type? byShortName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // The exception's array has null for each type that failed to load; OfType drops
                // those, and the rest can still be searched.
                types = [.. ex.Types.OfType<Type>()];
            }

            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(UIFormLogic).IsAssignableFrom(type))
                {
                    continue;
                }

                if (string.Equals(type.FullName, className, StringComparison.Ordinal))
                {
                    return type;
                }

                if (byShortName is null && string.Equals(type.Name, className, StringComparison.Ordinal))
                {
                    byShortName = type;
                }
            }
        }

        return byShortName;
    }

    /// <summary>
    /// Travels through all the callbacks of one open, so each step can report a failure with the
    /// caller's own values.
    /// </summary>
    private sealed record OpenRequest(int SerialId, string AssetName, UIGroup Group, int Priority, bool PauseCoveredUIForm, object? UserData);

    /// <summary>
    /// Keeps a finished load's results, so that BuildNow can run later without loading again.
    /// </summary>
    private sealed record WaitingTurn(OpenRequest Request, ObjectTemplate Template, List<string> Problems, float Duration);
}
