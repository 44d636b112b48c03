using Fendal.Framework;

namespace Fendal;

/// <summary>The splash step; it shows nothing and moves on at its first update.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    public override bool UseNativeDialog => true;

    protected override void OnUpdate(ProcedureComponent procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base.EditorResourceMode)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }
}
