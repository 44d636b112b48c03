using Fendal.Framework;

namespace Fendal;

/// <summary>Which cash-out offers a player may choose, from the login data the server last sent.</summary>
public static class CoohOffers
{
    /// <summary>The cash-out command's value for an offer: its id plus 1200.</summary>
    public const int CommandBase = 1200;

    /// <summary>On the tile of a new-player offer this player has asked for: each is given once.</summary>
    public const string UsedReason = "已申请 · 限一次";

    /// <summary>On the tile of an offer the tables do not price.</summary>
    public const string UnavailableReason = "暂不可提现";

    /// <summary>Offers 1 and 2 are the new-player offers, each usable once; every later offer is always open.</summary>
    public static bool IsOpen(int offerId, GMLoginData login)
    {
        ArgumentNullException.ThrowIfNull(login);
        return offerId switch
        {
            1 => login.mNewPlayerCooh1 == 0,
            2 => login.mNewPlayerCooh2 == 0,
            _ => offerId >= 3,
        };
    }

    /// <summary>The first offer, in order, that is open and priced by a table row; none when there is no such offer.</summary>
    public static CoohData? FirstOpen(IEnumerable<CoohData> offers, GMLoginData login)
    {
        ArgumentNullException.ThrowIfNull(offers);
        foreach (var offer in offers)
        {
            if (IsChoosable(offer, login))
            {
                return offer;
            }
        }

        return null;
    }

    /// <summary>Open, with a table row and a price: an offer the cash-out button may send.</summary>
    public static bool IsChoosable(CoohData offer, GMLoginData login)
    {
        ArgumentNullException.ThrowIfNull(offer);
        return IsOpen(offer.Id, login) && offer.Need > 0 && Row(offer.Id) is not null;
    }

    /// <summary>Why a greyed offer cannot be chosen, said on its tile; null for an offer that can.</summary>
    public static string? ClosedReason(CoohData offer, GMLoginData login)
    {
        if (IsChoosable(offer, login))
        {
            return null;
        }

        return IsOpen(offer.Id, login) ? UnavailableReason : UsedReason;
    }

    /// <summary>The table row of an offer, or none (with a warning) when the table lacks it.</summary>
    public static GMCoohInfo? Row(int offerId)
    {
        var row = GameEntry.DataTable.GetDataTable<GMCoohInfo>()?.GetDataRow(offerId);
        if (row is null)
        {
            Log.Warning("Can not load cash-out offer '{0}' from data table.", offerId);
        }

        return row;
    }
}
