/*
 * Entering subscribes to the load events, then notes each data table and the font as not done in a
 * dictionary and requests them. Success handlers turn the entries true, and the update switches to
 * ProcedureMain once no false entry is left. A failed load leaves its entry false and nothing here
 * retries it, so HasFailedLoads is what tells a stuck wait from a slow one. The SDK, clock and
 * atlas calls made on entry are not tracked and do not hold back the switch.
 */
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Loads the data tables and the font, starts the server clock and the atlases, and moves on to the main
/// procedure once every tracked load is done. A load that fails stays not done, so the game waits here.
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>
    /// Keys are a kind and a name, such as "DataTable.Scene" or "Font.font". An entry is false from
    /// its request until its success is reported.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);

    /// <summary>A progress value; nothing sets it.</summary>
    public float nowP;

    public override bool UseNativeDialog => true;

    /// <summary>Whether a tracked load failed this time through, so the game will wait here for good.</summary>
    public bool HasFailedLoads { get; private set; }

    /// <summary>The load keys and whether each is done.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlag => m_LoadedFlag;

    /// <summary>Tracked loads done so far and in all, for a progress display.</summary>
    public (int Done, int Total) Progress
    {
        // Counted afresh on each read. The 22 listed tables and one font make a total of 23, so
        // five finished loads give (5, 23). A failed load stays in the total, so Done then stops
        // at 22 at most. Before the first entry the result is (0, 0), which a display must not
        // divide by.
        get
        {
            var done = 0;
            foreach (var value in m_LoadedFlag.Values)
            {
                done += value ? 1 : 0;
            }

            return (done, m_LoadedFlag.Count);
        }
    }

    protected override void OnEnter(ProcedureComponent procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Subscribed before PreloadResources, so that a load finishing during its own request is
        // still heard.
        var bus = GameEntry.Event;
        bus.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        bus.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        bus.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        bus.Subscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        bus.Subscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        bus.Subscribe(ShowEntityFailureEventArgs.EventId, OnShowEntityFailure);
        bus.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);

        // Must come before PreloadResources, which refills the dictionary. Clearing afterwards
        // would drop the pending entries, and the update would take the empty dictionary as
        // finished.
        m_LoadedFlag.Clear();
        HasFailedLoads = false;
        PreloadResources();

        var sdk = GameEntry.SDK;
        sdk.OnEventOnce(19999);
        sdk.IsIphoneX();
        GMTimeUtils.CheckNetTime();
        UIUtils.InitAtlas();
    }

    protected override void OnUpdate(ProcedureComponent procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // One false entry ends the check for this frame. An empty dictionary would pass, so this
        // relies on OnEnter having filled it.
        foreach (var done in m_LoadedFlag.Values)
        {
            if (!done)
            {
                return;
            }
        }

        GameEntry.SDK.OnEventOnce(20010);
        ChangeState<ProcedureMain>(procedureOwner);
    }

    protected override void OnLeave(ProcedureComponent procedureOwner, bool isShutdown)
    {
        // Mirrors the seven subscriptions of OnEnter. One added there needs its counterpart here,
        // or its handler keeps running after this procedure is left.
        var bus = GameEntry.Event;
        bus.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        bus.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        bus.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        bus.Unsubscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        bus.Unsubscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        bus.Unsubscribe(ShowEntityFailureEventArgs.EventId, OnShowEntityFailure);
        bus.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void PreloadResources()
    {
        foreach (var dataTableName in DataTableNameList.DataTableNames)
        {
            LoadDataTable(dataTableName);
        }

        LoadFont("font");
        GameEntry.Setting.Save();
    }

    private void LoadDataTable(string dataTableName)
    {
        // Marked before the request, so that a success reported during the call is not overwritten
        // with false.
        m_LoadedFlag[$"DataTable.{dataTableName}"] = false;
        // Passing this as user data is what lets the event handlers recognise the load as their
        // own.
        GameEntry.DataTable.LoadDataTable(dataTableName, LoadType.Bytes, this);
    }

    private void LoadFont(string fontName)
    {
        m_LoadedFlag[$"Font.{fontName}"] = false;
        // The font reports through its own callbacks, not the event bus. They capture fontName, so
        // they need no user data check to find the right entry.
        GameEntry.Resource.LoadAsset(
            AssetUtility.GetFontAsset(fontName),
            Constant.AssetPriority.FontAsset,
            new LoadAssetCallbacks(
                (assetName, asset, duration, userData) =>
                {
                    m_LoadedFlag[$"Font.{fontName}"] = true;
                    UGuiForm.SetMainFont(asset);
                    Log.Info("Load font '{0}' OK.", fontName);
                },
                (assetName, status, errorMessage, userData) =>
                {
                    // The font's entry stays false, which is what holds the update back; this flag
                    // only reports it.
                    HasFailedLoads = true;
                    Log.Error("Can not load font '{0}' from '{1}' with error message '{2}'.", fontName, assetName, errorMessage);
                }),
            this);
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableSuccessEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        // The reported name must equal the requested one. The indexer adds a missing key, so a
        // differing name would create a new finished entry while the requested one stayed false.
        m_LoadedFlag[$"DataTable.{ne.DataTableName}"] = true;
        Log.Info("Load data table '{0}' OK.", ne.DataTableName);
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableFailureEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        HasFailedLoads = true;
        Log.Error("Can not load data table '{0}' from '{1}' with error message '{2}'.", ne.DataTableName, ne.DataTableAssetName, ne.ErrorMessage);
    }

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDictionarySuccessEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        m_LoadedFlag[$"Dictionary.{ne.DictionaryName}"] = true;
        Log.Info("Load dictionary '{0}' OK.", ne.DictionaryName);
    }

    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadDictionaryFailureEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        // PreloadResources tracks no dictionary, so this failure holds nothing back and is logged
        // without setting HasFailedLoads.
        Log.Error("Can not load dictionary '{0}' from '{1}' with error message '{2}'.", ne.DictionaryName, ne.DictionaryAssetName, ne.ErrorMessage);
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
    }

    private void OnShowEntityFailure(object? sender, GameEventArgs e)
    {
        // There is no user data check here: an entity failure is logged whoever asked for the
        // entity, and the preload goes on.
        var ne = (ShowEntityFailureEventArgs)e;
        Log.Error("Show entity failure with error message '{0}'.", ne.ErrorMessage);
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
    }
}
