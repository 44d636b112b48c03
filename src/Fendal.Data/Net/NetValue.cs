using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The data object of a command answer; "error" is set by the server when it refuses a request.</summary>
public class NetValue
{
    // Written before the members of derived records, as the wire form expects.
    [JsonPropertyOrder(-1)]
    public int error;
}
