/*
 * Runs one scene change per entry: OnEnter silences sound, resets the game speed, reads the scene
 * id from the procedure's data and starts loading that scene's table row. The outcome arrives
 * later through event handlers, and a successful load sets the flag behind IsChangeSceneComplete.
 * OnLeave drops the handlers again. This class never moves on to another procedure by itself; it
 * only exposes the flag and Target.
 */
using System.Diagnostics.CodeAnalysis;
using Fendal.Framework;

namespace Fendal;

/// <summary>Switches to another scene from the scene table. The game has one scene, so nothing leads here.</summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    public const int MenuSceneId = 1;

    private bool m_ChangeToMenu;
    private bool m_IsChangeSceneComplete;
    private int m_BackgroundMusicId;
    // A prescribed member: it counts the dependency assets the scene load reported, and nothing reads it yet.
    [SuppressMessage("Style", "IDE0052", Justification = "Prescribed field.")]
    private int loadNum;

    public override bool UseNativeDialog => false;

    public bool IsChangeSceneComplete => m_IsChangeSceneComplete;

    protected override void OnEnter(ProcedureComponent procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsChangeSceneComplete = false;
        loadNum = 0;
        var bus = GameEntry.Event;
        // Subscribed before LoadScene below, so that no report of the load can come too early to
        // be heard. OnLeave removes the same four pairs, so a handler added here needs its
        // counterpart there, or it would be subscribed again on the next entry.
        bus.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        bus.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        bus.Subscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        bus.Subscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);

        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Sound.StopAllLoadedSounds();
        GameEntry.Base.ResetNormalGameSpeed();

        var sceneId = procedureOwner.GetData<int>(Constant.ProcedureData.NextSceneId);
        m_ChangeToMenu = sceneId == MenuSceneId;
        var row = GameEntry.DataTable.GetDataTable<GMSceneInfo>()?.GetDataRow(sceneId);
        // Null covers both an absent table and an absent row. No load starts then, so
        // IsChangeSceneComplete stays false for this entry.
        if (row is null)
        {
            Log.Warning("Can not load scene '{0}' from data table.", sceneId);
            return;
        }

        // Passing this procedure as user data is what lets the handlers below recognise their own
        // load.
        GameEntry.Scene.LoadScene(AssetUtility.GetSceneAsset(row.AssetName), Constant.AssetPriority.SceneAsset, this);
        m_BackgroundMusicId = row.BackgroundMusicId;
    }

    protected override void OnLeave(ProcedureComponent procedureOwner, bool isShutdown)
    {
        var bus = GameEntry.Event;
        bus.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        bus.Unsubscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        bus.Unsubscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        bus.Unsubscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneSuccessEventArgs)e;
        // The bus also delivers loads started elsewhere, whose user data is a different object;
        // without this test they would complete this scene change.
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        Log.Info("Load scene '{0}' OK.", ne.SceneAssetName);
        m_IsChangeSceneComplete = true;
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneFailureEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        // The completion flag stays false after a failure, and no second attempt is made here.
        Log.Error("Load scene '{0}' failure, error message '{1}'.", ne.SceneAssetName, ne.ErrorMessage);
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
    }

    private void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneDependencyAssetEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        loadNum++;
        Log.Info("Load scene '{0}' dependency asset '{1}', count '{2}/{3}'.", ne.SceneAssetName, ne.DependencyAssetName, ne.LoadedCount, ne.TotalCount);
    }

    /// <summary>Whether the scene being loaded is the menu scene and which music it plays.</summary>
    public (bool ToMenu, int MusicId) Target => (m_ChangeToMenu, m_BackgroundMusicId);
}
