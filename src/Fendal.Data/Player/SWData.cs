namespace Fendal;

/// <summary>One server switch.</summary>
public sealed class SWData
{
    public int mId;

    public int mValue;
}
