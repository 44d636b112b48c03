using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The flying box: it crosses the screen bobbing up and down, and leaves after two crossings unless tapped. A tap
/// draws a reward from the lucky-box table and shows it on the reward screen.
/// </summary>
public sealed class FlyBoxForm : UGuiForm
{
    /// <summary>How long the box stays before it leaves unclaimed.</summary>
    public const float StaySeconds = 30f;

    /// <summary>One crossing; the flight repeats it.</summary>
    public const float FlightSeconds = 15f;

    /// <summary>Where a crossing ends, in the box's anchored x.</summary>
    public const float EndX = 700f;

    private Vector3 localPos;
    private int? timer;
    private Sequence? sequence;

    /// <summary>The box; it is also its own tap button.</summary>
    public RectTransform? mFlyBox { get; private set; }

    /// <summary>Whether the box is flying now (opened and neither tapped nor gone).</summary>
    public bool IsFlying => sequence is { IsActive: true };

    /// <summary>The reward the last tap drew, or null when it drew none.</summary>
    public UpgradeSuccessData? LastReward { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (mFlyBox is not null)
        {
            localPos = new Vector3(mFlyBox.AnchoredPosition, 0f);
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        LastReward = null;
        if (mFlyBox is { } box)
        {
            box.AnchoredPosition = new Vector2(localPos.X, localPos.Y);
            sequence = GameEntry.Tweens.Add(BuildFlight(box, localPos.Y));
            PlayAnimator(box.SceneObject, "FlyBoxIn");
        }

        timer = GameEntry.Timer.Once(StaySeconds, Close);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (timer is { } id)
        {
            GameEntry.Timer.Cancel(id);
            timer = null;
        }

        sequence?.Kill();
        sequence = null;
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        var order = Depth - 1;
        ForEach<ParticleEmitter>(SceneObject, particles =>
        {
            if (particles.SceneObject.ActiveInHierarchy)
            {
                particles.SortingOrder = order;
            }
        });
    }

    // x crosses linearly while y dips, then swings up, down and up again; the whole pass repeats from the start.
    private static Sequence BuildFlight(RectTransform box, float y0)
    {
        var flight = new Sequence();
        flight.Insert(0f, RectTransformTweenExtensions.CreateAnchorPosX(box, EndX, FlightSeconds).SetEase(Ease.Linear));
        flight.Insert(0f, RectTransformTweenExtensions.CreateAnchorPosY(box, y0 - 50f, 2f).SetEase(Ease.InOutQuad));
        flight.Insert(2f, RectTransformTweenExtensions.CreateAnchorPosY(box, y0 + 100f, 4f).SetEase(Ease.InOutQuad));
        flight.Insert(6f, RectTransformTweenExtensions.CreateAnchorPosY(box, y0 - 100f, 4f).SetEase(Ease.InOutQuad));
        flight.Insert(10f, RectTransformTweenExtensions.CreateAnchorPosY(box, y0 + 100f, 4f).SetEase(Ease.InOutQuad));
        return flight.SetLoops(-1);
    }

    /// <summary>The box's published odds; the box keeps flying meanwhile.</summary>
    [BoundByName]
    private void OnOdds()
    {
        PlayUISound(1);
        PublishedOdds.OpenLuckyBox();
    }

    [BoundByName]
    private void OnClickBox()
    {
        if (IsLeave)
        {
            return;
        }

        Close();
        var rows = GameEntry.DataTable.GetDataTable<GMLuckyBoxInfo>()?.GetAllDataRows() ?? [];
        var row = LuckyBoxDraw.PickRow(rows, GameEntry.Random);
        var reward = row is null ? null : LuckyBoxDraw.Reward(row, GameEntry.Random);
        if (reward is null)
        {
            Log.Warning("Flying box: nothing to draw from the lucky-box table (row '{0}').", row?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            return;
        }

        LastReward = reward;
        HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, reward);
        GameEntry.Event.Fire(this, new TaskEventArgs(5));
        GameEntry.SDK.OnEvent(130001);
    }
}
