/*
 * Entering starts the resource initialisation, whose callback sets a flag that the per-frame
 * update polls before switching to ProcedurePreload. Two web-request handlers are subscribed for
 * as long as the procedure is current and react only to answers that carry this instance as user
 * data. A readable version answer that forces no update, or a failed request, starts the
 * initialisation again.
 */
using System.Text;
using System.Text.Json;
using Fendal.Framework;

namespace Fendal;

/// <summary>Initialises the resources (and would act on a version-check answer), then moves on to the preload.</summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    private bool m_ResourceInitComplete;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(ProcedureComponent procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Reset before InitResources: done after it, the reset could wipe out a completion
        // reported during that call, and the update would wait for good.
        m_ResourceInitComplete = false;
        GameEntry.Event.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        InitResources();
    }

    protected override void OnUpdate(ProcedureComponent procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // The callback has no procedureOwner to switch with, so it only raises the flag and the
        // switch happens here.
        if (m_ResourceInitComplete)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
    }

    protected override void OnLeave(ProcedureComponent procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void InitResources() => GameEntry.Resource.InitResources(OnResourceInitComplete);

    private void OnResourceInitComplete()
    {
        m_ResourceInitComplete = true;
        Log.Info("Init resources complete.");
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestSuccessEventArgs)e;
        // Answers to other web requests arrive under the same event id; the user data tells them
        // apart.
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        VersionInfo? versionInfo;
        try
        {
            versionInfo = JsonSerializer.Deserialize<VersionInfo>(Encoding.UTF8.GetString(ne.Bytes));
        }
        catch (JsonException)
        {
            // Malformed JSON joins the path of a literal JSON null: logged below, with no new
            // initialisation.
            versionInfo = null;
        }

        if (versionInfo is null)
        {
            Log.Error("Parse VersionInfo failure.");
            return;
        }

        Log.Info("Latest game version is '{0}', local game version is '{1}'.", versionInfo.LatestGameVersion, GameVersion.Current);
        if (versionInfo.ForceGameUpdate)
        {
            return;
        }

        InitResources();
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestFailureEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this))
        {
            return;
        }

        Log.Warning("Check version failure.");
        InitResources();
    }
}
