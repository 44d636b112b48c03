namespace Fendal;

/// <summary>The purchase record of one animal level; entry k of the record's list is level k + 1.</summary>
public sealed class AnimalBuyInfo
{
    public int id;

    public int count;

    public double price;

    public int hbPrice;

    public float priceRoi;

    public float hbPriceRoi;

    /// <summary>0 not buyable, 1 gold, 2 red envelopes, 3 video advertisement.</summary>
    public int state;
}
