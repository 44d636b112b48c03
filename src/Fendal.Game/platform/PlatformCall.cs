namespace Fendal;

/// <summary>One call into the native side.</summary>
public sealed record PlatformCall(string Method, object[] Args)
{
    public override string ToString() => Args.Length == 0 ? Method : $"{Method}({string.Join(", ", Args)})";
}
