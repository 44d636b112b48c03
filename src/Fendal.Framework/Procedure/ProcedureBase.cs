namespace Fendal.Framework;

/// <summary>
/// A state of the procedure state machine. Lifecycle: <see cref="OnInit"/> once when the machine is built,
/// then for each visit <see cref="OnEnter"/>, <see cref="OnUpdate"/> every frame while current, <see cref="OnLeave"/>;
/// <see cref="OnDestroy"/> when the machine is torn down. A procedure moves on by calling <see cref="ChangeState{T}"/>
/// from its update; the next procedure is entered at once and updated from the next frame.
/// </summary>
public abstract class ProcedureBase
{
    protected internal virtual void OnInit(ProcedureComponent procedureOwner)
    {
    }

    protected internal virtual void OnEnter(ProcedureComponent procedureOwner)
    {
    }

    protected internal virtual void OnUpdate(ProcedureComponent procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal virtual void OnLeave(ProcedureComponent procedureOwner, bool isShutdown)
    {
    }

    protected internal virtual void OnDestroy(ProcedureComponent procedureOwner)
    {
    }

    protected static void ChangeState<T>(ProcedureComponent procedureOwner)
        where T : ProcedureBase
    {
        ArgumentNullException.ThrowIfNull(procedureOwner);
        procedureOwner.ChangeState<T>();
    }
}
