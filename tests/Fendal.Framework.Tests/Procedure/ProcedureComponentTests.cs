/*
 * Checks the procedure state machine: the order of its hooks, state changes from inside an update,
 * and the typed data that procedures share. Recording writes each hook into a Journal under the
 * name of the concrete class, and the main test compares that journal with the full expected
 * sequence. Initialize has to come before StartProcedure, and Update drives the current procedure
 * from then on.
 */
namespace Fendal.Framework.Tests;

public sealed class ProcedureComponentTests
{
    private sealed class Journal : List<string>;

    private abstract class Recording(Journal journal) : ProcedureBase
    {
        protected Journal Journal { get; } = journal;

        /// <summary>
        /// Resolved at run time, so the shared hooks write "First" or "Second" according to the
        /// actual class.
        /// </summary>
        private string Name => GetType().Name;

        protected internal override void OnInit(ProcedureComponent owner) => Journal.Add($"{Name}.init");

        protected internal override void OnEnter(ProcedureComponent owner) => Journal.Add($"{Name}.enter");

        /// <summary>
        /// The exclamation mark sets a leave caused by shutdown apart from one caused by a state
        /// change.
        /// </summary>
        protected internal override void OnLeave(ProcedureComponent owner, bool isShutdown) => Journal.Add($"{Name}.leave{(isShutdown ? "!" : string.Empty)}");

        protected internal override void OnDestroy(ProcedureComponent owner) => Journal.Add($"{Name}.destroy");
    }

    private sealed class First(Journal journal) : Recording(journal)
    {
        protected internal override void OnUpdate(ProcedureComponent owner, float elapseSeconds, float realElapseSeconds)
        {
            Journal.Add("First.update");
            // Stored before the state change, because the change runs at once and the next
            // procedure may need the value as soon as it enters.
            owner.SetData("handed", 42);
            ChangeState<Second>(owner);
        }
    }

    private sealed class Second(Journal journal) : Recording(journal)
    {
        protected internal override void OnUpdate(ProcedureComponent owner, float elapseSeconds, float realElapseSeconds) =>
            Journal.Add($"Second.update({owner.GetData<int>("handed")})");
    }

    [Fact]
    public void Chain_RunsHooksInOrder_AndAChangeInsideUpdateEntersTheNextAtOnce()
    {
        var journal = new Journal();
        var fsm = new ProcedureComponent();
        fsm.Initialize(new First(journal), new Second(journal));
        fsm.StartProcedure<First>();

        fsm.Update(0.1f, 0.1f);
        Assert.IsType<Second>(fsm.CurrentProcedure);
        fsm.Update(0.1f, 0.1f);
        fsm.Shutdown();

        // First leaves and Second enters within the first Update, but Second is not updated until
        // the next one. Shutdown leaves the current procedure first and then destroys them all in
        // the order of registration.
        Assert.Equal(
            ["First.init", "Second.init", "First.enter", "First.update", "First.leave", "Second.enter", "Second.update(42)", "Second.leave!", "First.destroy", "Second.destroy"],
            journal);
    }

    [Fact]
    public void UnregisteredProcedure_AndUpdatesBeforeStart_AreHandled()
    {
        var fsm = new ProcedureComponent();
        fsm.Initialize(new First(new Journal()));

        // An update before any start must pass without effect or exception.
        fsm.Update(1, 1);
        Assert.Null(fsm.CurrentProcedure);
        Assert.Throws<InvalidOperationException>(fsm.StartProcedure<Second>);
    }

    [Fact]
    public void ProcedureData_IsTyped_WithDefaultsForAbsentOrMistypedValues()
    {
        var fsm = new ProcedureComponent();
        fsm.SetData("NextSceneId", 3);
        fsm.SetData("name", "x");

        Assert.Equal(3, fsm.GetData<int>("NextSceneId"));
        // The stored value is a string, so asking for an int gives the fallback and not a cast
        // error.
        Assert.Equal(-1, fsm.GetData("name", -1));
        Assert.Equal(-1, fsm.GetData("absent", -1));
        Assert.True(fsm.RemoveData("name"));
        Assert.False(fsm.HasData("name"));
    }
}
