using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Fuzz;

/// <summary>
/// The game client's readers of outside input: the server's answers (through the transport's completion, as
/// the network layer receives them) and the picture and atlas decoders of the resource loader.
/// </summary>
internal static class GameTargets
{
    /// <summary>A 16x16 RGBA PNG; atlases under fuzzing name it as their texture.</summary>
    public const string TextureBase64 =
        "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAAf8/9hAAABIklEQVR42hXMEaJtIQAAwAMXgiAIgiAIgiAIghb3dv7/BKPzfd/fvx+BSCJTqDQ6g8lic7h8309AIJLIFCqNzmCy2Bzu7wVBQCCSyBQqjc5gstgcbnhBFBCIJDKFSqMzmCw2hxtfkAQEIolModLoDCaLzeGmF2QBgUgiU6g0OoPJYnO4+QVFQCCSyBQqjc5gstgcbnlBFRCIJDKFSqMzmCw2h1tf0AQEIolModLoDCaLzeG2F3QBgUgiU6g0OoPJYnO4/QVDQCCSyBQqjc5gstgc7njBFBCIJDKFSqMzmCw2hztfsAQEIolModLoDCaLzeGuF2wBgUgiU6g0OoPJYnO4+wVHQCCSyBQqjc5gstgc7nnBFRCIJDKFSqMzmCw2h8t/o9W7EI7SfxYAAAAASUVORK5CYII=";

    /// <summary>The atlas asset the atlas target decodes; its texture sits beside it.</summary>
    public const string AtlasAsset = "Fuzz/Atlas.spriteatlas";

    /// <summary>Every command whose answer the handler decodes into a record, with that record.</summary>
    private static readonly (string Command, Type? Record)[] s_Commands =
    [
        (Constant.NetKey.Command_Time, typeof(NetStringValue)),
        (Constant.NetKey.PlayerLogin, typeof(GMLoginData)),
        (Constant.NetKey.UploadData, typeof(NetIntValue)),
        (Constant.NetKey.FindData, typeof(GMUserData)),
        (Constant.NetKey.AddCooh, typeof(NetIntValue)),
        (Constant.NetKey.OutCooh, typeof(NetIntValue)),
        (Constant.NetKey.GetCooh, typeof(CoohRecordInfo)),
        (Constant.NetKey.FindSW, typeof(SWDatas)),
        (Constant.NetKey.AdviceStackball, typeof(NetIntValue)),
        (Constant.NetKey.ComfirmMail, typeof(NetIntValue)),
        (Constant.NetKey.CheckMail, typeof(NetIntValue)),
        (Constant.NetKey.ReceiveNotice, typeof(NetIntValue)),
        (Constant.NetKey.FindMail, null),
    ];

    /// <summary>
    /// One answer body for a client with one request of every command waiting (numbered 1, 2, ... in the order
    /// above); a bare body belongs to the login. Nothing escapes the network layer, each request ends at most once,
    /// and a success carries the record of its command or nothing.
    /// Needs a run: <see cref="GameEntry"/> filled, with its timer and clock.
    /// </summary>
    public static void CommandAnswer(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            CommandService.ResetForNewRun();
            NetData.ResetForNewRun();
            _ = CommandHandler.Instance;
            var service = CommandService.Instance;
            var calls = new int[s_Commands.Length];
            for (var i = 0; i < s_Commands.Length; i++)
            {
                var index = i;
                var expected = s_Commands[i].Record;
                var request = new NetData(s_Commands[i].Command, null, (status, data) =>
                {
                    calls[index]++;
                    Contract.That(
                        status != CallBackStatus.CALL_SUCCESS || data is null || expected is null || data.GetType() == expected,
                        $"'{s_Commands[index].Command}' succeeded with a {data?.GetType().Name}");
                });
                Contract.That(service.CheckCommand(request), "a fresh request was not registered");
            }

            NetService.Instance.OnWebRequestSuccess(
                null,
                new WebRequestSuccessEventArgs(1, "http://127.0.0.1/playerLogin.action", input, "{\"command\":\"playerLogin\"}"));
            service.ExecuteCommand();
            Contract.That(calls.All(static count => count <= 1), "a request ended more than once");
            CommandService.ResetForNewRun();
        });
    }

    /// <summary>A picture of its own size, or an exception the resource loader reports; never an allocation out of scale.</summary>
    public static void Png(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            Texture texture;
            try
            {
                texture = TextureAssets.DecodePng("Fuzz/Picture.png", input);
            }
            catch (InvalidDataException)
            {
                return;
            }

            Contract.That(texture.Width > 0 && texture.Height > 0, "a picture without pixels");
        });
    }

    /// <summary>
    /// An atlas document beside the 16x16 texture: an atlas whose frames lie inside the texture, or an
    /// <see cref="InvalidDataException"/> saying what is wrong with the document.
    /// </summary>
    public static void Atlas(byte[] input, FileAssetSource source)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            SpriteAtlas atlas;
            try
            {
                atlas = TextureAssets.DecodeAtlas(AtlasAsset, input, source);
            }
            catch (InvalidDataException)
            {
                return;
            }

            foreach (var name in atlas.SpriteNames)
            {
                var rect = atlas.GetSprite(name)!.Rect;
                Contract.That(
                    rect.X >= 0 && rect.Y >= 0 && rect.Width > 0 && rect.Height > 0 && (long)rect.X + rect.Width <= 16 && (long)rect.Y + rect.Height <= 16,
                    $"frame '{name}' lies outside the texture");
            }
        });
    }

    /// <summary>A folder holding the atlas target's texture, for <see cref="Atlas"/>.</summary>
    public static FileAssetSource CreateAtlasSource(string folder)
    {
        var texture = Path.Combine(folder, "Fuzz", "Texture.png");
        Directory.CreateDirectory(Path.GetDirectoryName(texture)!);
        File.WriteAllBytes(texture, Convert.FromBase64String(TextureBase64));
        return new FileAssetSource(folder);
    }
}
