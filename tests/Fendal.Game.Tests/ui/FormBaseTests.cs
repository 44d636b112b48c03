/*
 * Tests the behaviour screens share through UGuiForm: opening order, canvas depth, number and
 * animation helpers, timed closing, template binding and reuse. Each test registers JSON templates
 * with a UIFixture, opens ProbeForm or PlainForm from them, steps frames and inspects the live
 * scene objects. Time passes only as frames are stepped, so a check made with no frame in between
 * sees the immediate effect of a call.
 */
using Fendal.Engine;
using Fendal.Framework;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class FormBaseTests
{
    /// <summary>
    /// The orders 5, 7 and 3 differ so that each can be recognised inside a computed depth.
    /// ProbeForm never assigns its Num property itself; opening the form fills it from the child of
    /// that name. The Anim child has one looping state and one that plays once, which PlayAnimator
    /// treats differently.
    /// </summary>
    private const string ProbeTemplate = """
        {
          "name": "ProbeForm", "ui": true,
          "components": [ { "type": "Canvas", "sortingOrder": 5 } ],
          "children": [
            { "name": "Nested", "ui": true, "active": false, "components": [ { "type": "Canvas", "sortingOrder": 7, "overrideSorting": true } ] },
            { "name": "Sprite", "components": [ { "type": "SpriteRenderer", "sortingOrder": 3 } ] },
            { "name": "Num", "ui": true, "components": [ { "type": "Text", "text": "0" } ] },
            { "name": "Probe", "ui": true, "components": [ { "type": "Image" }, { "type": "Button", "onClick": "OnProbe" } ] },
            { "name": "Anim", "ui": true, "components": [ { "type": "CanvasGroup" }, { "type": "Animator", "defaultState": "Idle", "states": [
                { "name": "Idle", "loop": true, "length": 1, "keys": [ { "time": 0, "alpha": 1 }, { "time": 1, "alpha": 0 } ] },
                { "name": "Pop", "length": 1, "keys": [ { "time": 0, "scale": [1, 1] }, { "time": 1, "scale": [2, 2] } ] } ] } ] }
          ]
        }
        """;

    private const string PlainTemplate = """{ "name": "PlainForm", "ui": true, "components": [ { "type": "Canvas" } ] }""";

    [Fact]
    public void TwoInstancesOfAForm_OpenInTheOrderAsked_WhicheverLoadComesBackFirst()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("PlainForm", PlainTemplate);
        var reads = new[] { new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        // Holds back only the template's reads, each on its own source, so the test decides which
        // finishes first; other reads complete at once.
        ui.HoldRead = (name, read) => name == UIFixture.AssetName("PlainForm") ? reads[read].Task : Task.CompletedTask;
        var opened = new List<int>();
        ui.Services.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) => opened.Add(((UIForm)((OpenUIFormSuccessEventArgs)e).UIForm).SerialId));

        // Each read starts before the next request, so read 0 is the first request's and read 1 the second's. The
        // reads are waited for without frames: a harness frame waits for work in flight, and these are held.
        var first = ui.UI.OpenUIForm(UIFixture.AssetName("PlainForm"), "Middle");
        Assert.True(OutsideWork.Until(() => ui.ReadsStarted("PlainForm") == 1));
        var second = ui.UI.OpenUIForm(UIFixture.AssetName("PlainForm"), "Middle");
        Assert.True(OutsideWork.Until(() => ui.ReadsStarted("PlainForm") == 2));
        reads[1].SetResult();
        // One load left means the second request's read is in while the first is still held.
        // Nothing may open yet, because the later form would otherwise end up below the earlier
        // one.
        Assert.True(OutsideWork.Until(() => ui.Services.Resource.LoadingCount == 1));
        ui.Frames(10);
        Assert.Empty(opened);

        reads[0].SetResult();
        ui.Until("both are open", () => opened.Count == 2);

        Assert.Equal([first, second], opened);
    }

    [Fact]
    public void DepthChange_PlacesCanvasesAndSpritesInTheGroupBand_AndIsIdempotent()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("PlainForm", PlainTemplate);
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var plain = ui.Open<PlainForm>("PlainForm")!;
        var form = ui.Open<ProbeForm>("ProbeForm")!;

        // Group "Middle" has depth 1; the probe is second from the bottom.
        var nested = form.GetObject("Nested")!.GetComponent<Canvas>()!;
        var sprite = form.GetObject("Sprite")!.GetComponent<SpriteRenderer>()!;
        // The expected values fit 10000 × group depth + 100 × place in the group + the template's
        // own order: 10000 + 200 + 5 = 10205 for the form, and 7 and 3 in place of 5 for the
        // nested canvas and the sprite. The plain form below, with no order of its own, gets 10000
        // + 100 = 10100.
        Assert.Equal(10205, form.Depth);
        Assert.Equal(10207, nested.SortingOrder);
        Assert.Equal(10203, sprite.SortingOrder);
        Assert.Equal(10100, plain.Depth);

        // Applies the depth the form already has. If offsets were added to the current orders
        // instead of the template's, the second call would push them higher.
        form.ApplyDepth(1, 2);
        Assert.Equal(10205, form.Depth);
        Assert.Equal(10207, nested.SortingOrder);

        // Closing the lower form moves the probe from place 2 to place 1, so each order drops by
        // 100 while the gaps between 5, 7 and 3 stay. No frame is stepped, so this must happen
        // within Close.
        plain.Close();
        Assert.Equal(10105, form.Depth);
        Assert.Equal(10107, nested.SortingOrder);
        Assert.Equal(10103, sprite.SortingOrder);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void JumpNumber_WithNoTime_ShowsTheEndAtOnce(float time)
    {
        using var ui = new UIFixture();
        // The entry formats the number as itself, so the label holds bare digits that can be
        // compared or parsed.
        Assert.True(ui.Services.Localization.ParseData(
            """<Dictionaries><Dictionary Language="ChineseSimplified"><String Key="Untagged.Num" Value="{0}"/></Dictionary></Dictionaries>"""));
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var form = ui.Open<ProbeForm>("ProbeForm")!;

        // No frame follows, so the end value must be written in the routine's first run, before
        // any wait. Zero and negative times both take this path.
        form.StartCoroutine(form.JumpNumber("Num", 0, 500, time));

        Assert.Equal("500", form.Num!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void JumpNumber_OverTime_EndsExactlyAtTheEnd()
    {
        using var ui = new UIFixture();
        Assert.True(ui.Services.Localization.ParseData(
            """<Dictionaries><Dictionary Language="ChineseSimplified"><String Key="Untagged.Num" Value="{0}"/></Dictionary></Dictionaries>"""));
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var form = ui.Open<ProbeForm>("ProbeForm")!;
        ui.Frames(1);

        form.StartCoroutine(form.JumpNumber("Num", 0, 1000, 0.5f));
        // Ten frames fall inside the half second, so the label must be strictly between the ends;
        // forty more run well past it, and the last value must be exactly 1000, not a rounded step
        // near it.
        ui.Frames(10);
        var midway = long.Parse(form.Num!.GetComponent<Text>()!.Value, System.Globalization.CultureInfo.InvariantCulture);
        ui.Frames(40);

        Assert.InRange(midway, 1, 999);
        Assert.Equal("1000", form.Num.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void PlayAnimator_KeepsARunningLoop_ButRestartsOtherStates()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var form = ui.Open<ProbeForm>("ProbeForm")!;
        var animator = form.GetObject("Anim")!.GetComponent<Animator>()!;
        ui.Frames(30);
        var before = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(before.IsName("Idle"));
        // Thirty frames are about half of the one-second loop. A position clearly away from 0 is
        // needed, or a restart could not be told from a loop left running.
        Assert.InRange(before.NormalizedTime, 0.3f, 0.7f);

        form.PlayAnimator("Anim", "Idle");
        // Exact equality holds because no frame passes between the two readings.
        Assert.Equal(before.NormalizedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        form.PlayAnimator("Anim", "Pop");
        ui.Frames(30);
        // Pop is about halfway when asked for again, so a time of 0 proves the restart.
        form.PlayAnimator("Anim", "Pop");
        var pop = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(pop.IsName("Pop"));
        Assert.Equal(0f, pop.NormalizedTime);
    }

    [Fact]
    public void Close_StopsPendingRoutines_SoTheirActionsNeverRun()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var form = ui.Open<ProbeForm>("ProbeForm")!;
        var ran = new List<string>();
        form.StartCoroutine(form.CloseWait(0.5f, () => ran.Add("CloseWait")));
        form.StartCoroutine(form.OpenWait(0.5f, () => ran.Add("OpenWait")));

        form.Close();
        // Ninety frames outlast both half-second waits, so an action still pending would have run
        // by now.
        ui.Frames(90);

        Assert.Empty(ran);
        Assert.True(form.IsLeave);
        Assert.False(ui.UI.HasUIForm(UIFixture.AssetName("ProbeForm")));
        Assert.Equal(0, form.Routines.Count);
    }

    [Fact]
    public void OpenWait_ClosesAfterTheWait_ThenRunsTheAction()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var form = ui.Open<ProbeForm>("ProbeForm")!;
        // Starts as true so that the test also fails if the action never runs; only an action run
        // after the form has closed sets it to false.
        var openWhenRun = true;
        form.StartCoroutine(form.OpenWait(0.25f, () => openWhenRun = form.UIForm.IsOpen));

        ui.Frames(30);

        Assert.False(openWhenRun);
        Assert.True(form.IsLeave);
    }

    [Fact]
    public void Button_CallsTheMethodItsTemplateNames()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var form = ui.Open<ProbeForm>("ProbeForm")!;

        form.GetObject("Probe")!.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(1, form.Clicks);
    }

    /// <summary>
    /// Each case breaks one thing: a handler that does not exist, a handler that exists but lacks
    /// [BoundByName], cut-off JSON, an unknown component, a missing sprite and an unknown form
    /// class. The second shows that existing on the form is not enough for a method to be called
    /// from a template.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Bad", "ui": true, "components": [ { "type": "FormLogic", "class": "Fendal.Game.Tests.ProbeForm" } ], "children": [ { "name": "B", "ui": true, "components": [ { "type": "Button", "onClick": "OnNoSuchThing" } ] } ] }""", "OnNoSuchThing")]
    [InlineData("""{ "name": "Bad", "ui": true, "components": [ { "type": "FormLogic", "class": "Fendal.Game.Tests.ProbeForm" } ], "children": [ { "name": "B", "ui": true, "components": [ { "type": "Button", "onClick": "Close" } ] } ] }""", "'Close' of 'B' in 'Fendal.UGuiForm' is not marked [BoundByName]")]
    [InlineData("""{ "name": "Bad", "ui": true, "children": [ { "name": "B" """, "not valid JSON")]
    [InlineData("""{ "name": "Bad", "ui": true, "components": [ { "type": "Wobble" } ] }""", "unknown component type 'Wobble'")]
    [InlineData("""{ "name": "Bad", "ui": true, "components": [ { "type": "FormLogic", "class": "Fendal.Game.Tests.ProbeForm" } ], "children": [ { "name": "I", "ui": true, "components": [ { "type": "Image", "sprite": "nowhere/none" } ] } ] }""", "nowhere/none")]
    [InlineData("""{ "name": "Bad", "ui": true, "components": [ { "type": "FormLogic", "class": "Fendal.NoSuchForm" } ] }""", "Fendal.NoSuchForm")]
    public void BrokenTemplate_FailsTheOpen_NamingTheAssetAndTheProblem(string json, string problem)
    {
        using var ui = new UIFixture();
        ui.AddTemplate("BadForm", json);

        Assert.Null(ui.Open<UIFormLogic>("BadForm"));

        var failure = Assert.Single(ui.Failures);
        Assert.Contains("BadForm", failure.ErrorMessage, StringComparison.Ordinal);
        Assert.Contains(problem, failure.ErrorMessage, StringComparison.Ordinal);
        Assert.Contains(ui.Log.Messages(LogLevel.Error), m => m.Contains(problem, StringComparison.Ordinal));
        // A failed open must also clear the loading mark, or the screen would still count as on
        // its way. The frames after it check that the failure leaves nothing behind that throws
        // later.
        Assert.False(ui.UI.IsLoadingUIForm(UIFixture.AssetName("BadForm")));
        ui.Frames(2);
    }

    [Fact]
    public void ClosedForm_IsReusedWithItsMembers_OnTheNextOpen()
    {
        using var ui = new UIFixture();
        ui.AddTemplate("ProbeForm", ProbeTemplate);
        var first = ui.Open<ProbeForm>("ProbeForm")!;
        // Marks the instance with a value that no opening step sets. Finding 3 again shows that
        // reuse does not reset a form's fields, so a form must reset for itself whatever should
        // start fresh.
        first.Clicks = 3;
        first.Close();

        var second = ui.Open<ProbeForm>("ProbeForm")!;

        Assert.Same(first, second);
        Assert.Equal(3, second.Clicks);
        Assert.False(second.IsLeave);
        Assert.True(second.SceneObject.ActiveSelf);
    }
}
