namespace Fendal;

/// <summary>A named step of a headless run failed; the message names the step and shows the screen.</summary>
public sealed class HeadlessStepException : Exception
{
    public HeadlessStepException()
    {
    }

    public HeadlessStepException(string message)
        : base(message)
    {
    }

    public HeadlessStepException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public HeadlessStepException(string step, string detail, Exception? innerException = null)
        : base("Step \"" + step + "\" failed: " + detail, innerException)
    {
        StepName = step;
    }

    public string StepName { get; } = string.Empty;
}
