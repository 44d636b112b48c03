using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>Compile-time JSON metadata of the command value records.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(NetValue))]
[JsonSerializable(typeof(NetIntValue))]
[JsonSerializable(typeof(NetStringValue))]
[JsonSerializable(typeof(NetLotteryValue))]
[JsonSerializable(typeof(UploadData))]
internal sealed partial class NetJsonContext : JsonSerializerContext
{
}
