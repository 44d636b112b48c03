using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Fendal.Desktop.Platform;

/// <summary>
/// The desktop's WeChat account: an identity derived from the computer's random device id in the data folder, so
/// the same installation always logs in as the same player. Only hashes of the id leave it; nothing about the
/// machine is in them.
/// </summary>
internal sealed record WeChatStandIn(string OpenId, string Name, string AvatarId)
{
    private static readonly string[] s_moods = ["快乐的", "勇敢的", "可爱的", "机灵的", "悠闲的", "暖暖的", "神气的", "爱笑的", "迷糊的", "酷酷的", "元气的", "温柔的"];
    private static readonly string[] s_animals = ["小猪", "小猫", "小狗", "兔兔", "小熊", "小羊", "小鹿", "熊猫", "小狐狸", "小企鹅", "小松鼠", "小海豹"];
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static WeChatStandIn From(string deviceId)
    {
        // The open id is the one the server's authorisation stand-in gives this device id.
        var openId = Fendal.Server.WeChat.StandInOpenId.For(deviceId);
        var openHash = Hash("fendal/wechat/openid/" + deviceId);
        var name = s_moods[openHash[0] % s_moods.Length] + s_animals[openHash[1] % s_animals.Length];
        var avatarId = Convert.ToHexStringLower(Hash("fendal/wechat/avatar/" + deviceId))[..20];
        return new WeChatStandIn(openId, name, avatarId);
    }

    /// <summary>The avatar's address on the game server at <paramref name="serverUrl"/>.</summary>
    public string AvatarUrl(string serverUrl) => (serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/") + "avatar/" + AvatarId + ".png";

    /// <summary>The login answer the native side gives: {"openid","iconurl","name"}.</summary>
    public string LoginJson(string serverUrl) => JsonSerializer.Serialize(
        new Dictionary<string, string> { ["openid"] = OpenId, ["iconurl"] = AvatarUrl(serverUrl), ["name"] = Name },
        s_json);

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
