using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>Compile-time JSON metadata of the player record and the records that travel with it.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(GMUserData))]
[JsonSerializable(typeof(GMLoginData))]
[JsonSerializable(typeof(LoginInfo))]
[JsonSerializable(typeof(CoohRecordInfo))]
[JsonSerializable(typeof(SWDatas))]
[JsonSerializable(typeof(UpgradeSuccessData))]
internal sealed partial class PlayerJsonContext : JsonSerializerContext
{
}
