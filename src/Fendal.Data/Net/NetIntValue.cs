namespace Fendal;

/// <summary>An integer answer or argument: a reward id, a wallet balance, a stored flag.</summary>
public class NetIntValue : NetValue
{
    public int value;
}
