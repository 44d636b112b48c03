namespace Fendal;

/// <summary>Base of the game's procedures.</summary>
public abstract class ProcedureBase : Framework.ProcedureBase
{
    /// <summary>Whether the procedure runs before the game's own dialogs exist; nothing reads it.</summary>
    public abstract bool UseNativeDialog { get; }
}
