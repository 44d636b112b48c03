namespace Fendal.Framework;

/// <summary>
/// The procedure state machine: a fixed set of procedures registered once, exactly one current after
/// <see cref="StartProcedure{T}"/>, and named values (procedure data) that procedures hand to each other.
/// </summary>
public sealed class ProcedureComponent
{
    private readonly Dictionary<Type, ProcedureBase> _procedures = [];
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    private bool _changing;

    public ProcedureBase? CurrentProcedure { get; private set; }

    /// <summary>Seconds the current procedure has been current, in game time.</summary>
    public float CurrentProcedureTime { get; private set; }

    public bool IsRunning => CurrentProcedure is not null;

    /// <summary>Registers the procedures and runs their init hooks, in the order given.</summary>
    public void Initialize(params ProcedureBase[] procedures)
    {
        ArgumentNullException.ThrowIfNull(procedures);
        if (_procedures.Count > 0)
        {
            throw new InvalidOperationException("The procedures are already registered.");
        }

        foreach (var procedure in procedures)
        {
            if (!_procedures.TryAdd(procedure.GetType(), procedure))
            {
                throw new InvalidOperationException($"Procedure '{procedure.GetType().Name}' is registered twice.");
            }
        }

        foreach (var procedure in procedures)
        {
            procedure.OnInit(this);
        }
    }

    public bool HasProcedure<T>()
        where T : ProcedureBase => _procedures.ContainsKey(typeof(T));

    public T? GetProcedure<T>()
        where T : ProcedureBase => _procedures.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <summary>Enters the entrance procedure.</summary>
    public void StartProcedure<T>()
        where T : ProcedureBase
    {
        if (CurrentProcedure is not null)
        {
            throw new InvalidOperationException("The procedure machine is already running.");
        }

        Enter(Get(typeof(T)));
    }

    /// <summary>Leaves the current procedure and enters <typeparamref name="T"/>.</summary>
    public void ChangeState<T>()
        where T : ProcedureBase => ChangeState(typeof(T));

    public void ChangeState(Type procedureType)
    {
        var next = Get(procedureType);
        if (CurrentProcedure is null)
        {
            throw new InvalidOperationException("The procedure machine has not been started.");
        }

        if (_changing)
        {
            throw new InvalidOperationException("A procedure change was asked for while one is under way.");
        }

        _changing = true;
        try
        {
            CurrentProcedure.OnLeave(this, false);
        }
        finally
        {
            _changing = false;
        }

        Enter(next);
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentProcedure is null)
        {
            return;
        }

        CurrentProcedureTime += elapseSeconds;
        CurrentProcedure.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    /// <summary>Leaves the current procedure (as a shutdown) and destroys all of them.</summary>
    public void Shutdown()
    {
        CurrentProcedure?.OnLeave(this, true);
        CurrentProcedure = null;
        foreach (var procedure in _procedures.Values)
        {
            procedure.OnDestroy(this);
        }

        _procedures.Clear();
        _data.Clear();
    }

    public bool HasData(string name) => _data.ContainsKey(name);

    public void SetData(string name, object? value) => _data[name] = value;

    /// <summary>The value stored under the name, or the default when absent or of another type.</summary>
    public T? GetData<T>(string name, T? defaultValue = default) =>
        _data.TryGetValue(name, out var value) && value is T typed ? typed : defaultValue;

    public bool RemoveData(string name) => _data.Remove(name);

    private ProcedureBase Get(Type type) =>
        _procedures.TryGetValue(type, out var procedure)
            ? procedure
            : throw new InvalidOperationException($"Procedure '{type.Name}' is not registered.");

    private void Enter(ProcedureBase procedure)
    {
        CurrentProcedure = procedure;
        CurrentProcedureTime = 0f;
        procedure.OnEnter(this);
    }
}
