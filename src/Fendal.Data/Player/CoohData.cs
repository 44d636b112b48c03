namespace Fendal;

/// <summary>One cash-out option.</summary>
public sealed class CoohData
{
    public int Id;

    public int Count;

    public int Need;
}
