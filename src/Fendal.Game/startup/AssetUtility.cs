/*
 * Turns short asset names into keys by filling fixed path patterns, and lists the files that exist
 * under the game's asset folder. The key builders do no disk access, so a key says nothing about
 * whether its file exists. Most depend on their arguments alone, but the dictionary key also
 * depends on the current language. GetFiles does read the disk, and returns keys relative to
 * AssetRoot, in the same "Assets/GameMain/" form that most builders produce.
 */
using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Asset keys of every packaged asset, built from short names. The keys are also the packaged files'
/// paths under the game's folder.
/// </summary>
public static class AssetUtility
{
    public const string SceneExtension = ".scene";
    public const string PrefabExtension = ".prefab";
    public const string MaterialExtension = ".mat";
    public const string SpriteAtlasExtension = ".spriteatlas";

    /// <summary>Folder the packaged assets sit in; <see cref="GetFiles"/> lists below it.</summary>
    public static string AssetRoot => GameRun.Current.Options.AssetRoot;

    /// <summary>
    /// Any load type other than Text gives the "bytes" extension: "Main" becomes
    /// "Assets/GameMain/Configs/Main.txt" for Text and "Main.bytes" in the same folder otherwise.
    /// </summary>
    public static string GetConfigAsset(string assetName, LoadType loadType) =>
        Format("Assets/GameMain/Configs/{0}.{1}", assetName, loadType == LoadType.Text ? "txt" : "bytes");

    public static string GetDataTableAsset(string assetName, LoadType loadType) =>
        Format("Assets/GameMain/GMResources/DataTables/{0}.{1}", assetName, loadType == LoadType.Text ? "txt" : "bytes");

    public static string GetDictionaryAsset(string assetName, LoadType loadType)
    {
        // Read on each call, so the same name gives a different key after the language changes; a
        // key kept from before still points to the old language's folder.
        var language = GameEntry.Localization.Language;
        return Format("Assets/GameMain/Localization/{0}/Dictionaries/{1}.{2}", language.ToString(), assetName, loadType == LoadType.Text ? "xml" : "bytes");
    }

    public static string GetFontAsset(string assetName) => Format("Assets/GameMain/GMResources/Fonts/{0}.TTF", assetName);

    public static string GetSceneAsset(string assetName) => Format("Assets/GameMain/GMResources/Scenes/{0}" + SceneExtension, assetName);

    public static string GetMusicAsset(string assetName) => Format("Assets/GameMain/GMResources/Music/{0}.mp3", assetName);

    public static string GetSoundAsset(string assetName) => Format("Assets/GameMain/GMResources/Sounds/{0}.wav", assetName);

    public static string GetUISoundAsset(string assetName) => Format("Assets/GameMain/GMResources/Sounds/UISound/{0}.mp3", assetName);

    /// <summary>
    /// Shares its folder with GetSoundAsset but not its extension: "Hit" gives "Hit.mp3" here and
    /// "Hit.wav" there.
    /// </summary>
    public static string GetRoleSoundAsset(string assetName) => Format("Assets/GameMain/GMResources/Sounds/{0}.mp3", assetName);

    public static string GetEntityAsset(string assetName) => Format("Assets/GameMain/GMResources/Entities/{0}" + PrefabExtension, assetName);

    public static string GetUIFormAsset(string assetName) => Format("Assets/GameMain/GMResources/UI/UIForms/{0}" + PrefabExtension, assetName);

    public static string GetUISpriteAsset(string assetName) => Format("Assets/GameMain/GMResources/UI/Sprites/{0}.png", assetName);

    public static string Get2DSpriteAsset(string assetName) => Format("Assets/GameMain/GMResources/Entities/Sprite/{0}.png", assetName);

    public static string GetUIAsset(string assetName) => Format("Assets/GameMain/GMResources/UI/{0}.png", assetName);

    public static string GetMaterialAsset(string assetName) => Format("Assets/GameMain/GMResources/Materials/{0}" + MaterialExtension, assetName);

    public static string GetAtlasAsset(string assetName) => Format("Assets/GameMain/GMResources/UI/Atlas/{0}" + SpriteAtlasExtension, assetName);

    public static string GetMapAsset(string assetName) => Format("Assets/GameMain/GMResources/Map/{0}.txt", assetName);

    /// <summary>
    /// This key and the next two have neither the "Assets/GameMain/" prefix nor an extension:
    /// "Sword" gives "Equip/Icon/Sword".
    /// </summary>
    public static string GetEquipIconAsset(string assetName) => Format("Equip/Icon/{0}", assetName);

    public static string GetEquipBgAsset(string assetName) => Format("Equip/EquipBg_{0}", assetName);

    public static string GetCommonIconAsset(string assetName) => Format("Common/{0}", assetName);

    /// <summary>
    /// The files under "Assets/GameMain/{path}", sub-folders included, as asset keys; ".meta" files are left out
    /// and an absent folder gives an empty list. A path that leaves the asset folder gives an empty list too.
    /// </summary>
    public static List<string> GetFiles(string path)
    {
        var result = new List<string>();
        var root = Path.GetFullPath(AssetRoot);
        var gameMain = Path.GetFullPath(Path.Combine(root, "Assets", "GameMain"));
        // A null path lists the whole GameMain folder. GetFullPath resolves ".." parts, and
        // Combine drops gameMain when the path is itself rooted, so the test below sees the folder
        // that would really be read.
        var folder = Path.GetFullPath(Path.Combine(gameMain, path ?? string.Empty));
        if (!folder.StartsWith(gameMain, StringComparison.Ordinal) || !Directory.Exists(folder))
        {
            return result;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            {
                // Taken relative to the root, not to the listed folder, so that the key keeps its
                // "Assets/GameMain/" start; backslashes from Windows paths become the slashes that
                // keys use.
                result.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
            }
        }

        // The file system promises no order, so an ordinal sort gives the same list on every
        // machine and culture.
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    private static string Format(string pattern, params object[] args) => string.Format(CultureInfo.InvariantCulture, pattern, args);
}
