namespace Fendal;

/// <summary>Where a request stands; only <see cref="RS_MYDATA"/> requests are sent.</summary>
public enum ERequestStatus
{
    RS_NONE = 0,
    RS_MYDATA = 1,
    RS_URL = 2,
    RS_END = 3,
}
