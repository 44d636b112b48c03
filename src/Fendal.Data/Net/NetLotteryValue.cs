using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>A lottery answer; part of the protocol, not used by any command of the game.</summary>
public class NetLotteryValue : NetValue, IJsonOnDeserialized
{
    public int value;

    public string code = string.Empty;

    public string secretKey = string.Empty;

    void IJsonOnDeserialized.OnDeserialized()
    {
        code ??= string.Empty;
        secretKey ??= string.Empty;
    }
}
