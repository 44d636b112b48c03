using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Puts pictures onto UI images and board sprites by name, from single sprites or atlases; every sprite and atlas
/// loaded stays cached for the run (the first arrival for a name wins), and on each image the newest request wins. Also greys out sub-trees, orders particle
/// effects above a canvas and centres an icon-and-text pair.
/// </summary>
public static class UIUtils
{
    public const string HomeSpriteAtlas = "HomeSpriteAtlas";

    private const string LoadFailure = "Can not load font '{0}' from '{1}' with error message '{2}'.";

    /// <summary>The run's sprites by name.</summary>
    public static Dictionary<string, Sprite> SpriteDict => Cache.Sprites;

    /// <summary>The run's atlases by name.</summary>
    public static Dictionary<string, SpriteAtlas> AtlasDict => Cache.Atlases;

    /// <summary>Always null: the grey material is asked of the loader each time.</summary>
    public static Material? GrayMaterial => null;

    /// <summary>Whether the atlas preload has been started this run.</summary>
    public static bool AtlasInitStarted => Cache.AtlasInitStarted;

    private static PictureCache Cache => GameRun.Current.State<PictureCache>();

    /// <summary>Starts loading the board and shop atlases; they do not hold up the start.</summary>
    public static void InitAtlas()
    {
        Cache.AtlasInitStarted = true;
        LoadImageAtlas("BuildIcon");
        LoadImageAtlas("MapIcon");
        LoadImageAtlas("PigIcon");
        LoadImageAtlas("PigShadowIcon");
    }

    public static void LoadImageAtlas(string atlasPath) =>
        LoadAtlas(atlasPath, atlas => AtlasDict.TryAdd(atlasPath, atlas), null);

    public static void UpdateImage(SceneObject? obj, string imagePath, bool SetNativeSize = false) => UpdateUIImage(obj, imagePath, SetNativeSize);

    public static void UpdateImage(Image? obj, string imagePath, bool SetNativeSize = false) => UpdateUIImage(obj, imagePath, SetNativeSize);

    public static void UpdateUIImage(SceneObject? obj, string imagePath, bool SetNativeSize = false) =>
        UpdateUIImage(obj?.GetComponent<Image>(), imagePath, SetNativeSize);

    /// <summary>Shows a single sprite on an image; an uncached sprite hides the image until it arrives.</summary>
    public static void UpdateUIImage(Image? obj, string imagePath, bool SetNativeSize = false)
    {
        if (obj is null)
        {
            return;
        }

        var request = Cache.Requests.GetOrCreateValue(obj);
        var ticket = ++request.Value;
        if (SpriteDict.TryGetValue(imagePath, out var cached))
        {
            ApplySprite(obj, cached, SetNativeSize);
            return;
        }

        obj.Enabled = false;
        GameEntry.Resource.LoadAsset(AssetUtility.GetUISpriteAsset(imagePath), Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                try
                {
                    obj.Enabled = true;
                    if (!SpriteDict.ContainsKey(imagePath))
                    {
                        if (asset is Sprite sprite)
                        {
                            SpriteDict[imagePath] = sprite;
                        }
                        else if (asset is Texture texture)
                        {
                            Log.Warning("eeeeeeee");
                            SpriteDict[imagePath] = Sprite.FromTexture(texture);
                        }
                    }

                    if (request.Value == ticket)
                    {
                        ApplySprite(obj, SpriteDict[imagePath], SetNativeSize);
                    }
                }
                catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException)
                {
                    Log.Error("userData:{1}\nuserData as Image:{2}\nasset:{3}\nasset as Sprite:{4}\n UpdataImageError = {0}", ex, obj, obj, asset, asset as Sprite);
                }
            },
            (assetName, _, message, _) => Log.Error(LoadFailure, imagePath, assetName, message)));
    }

    public static void UpdateSpriteRenderer(SpriteRenderer? obj, string imagePath)
    {
        if (obj is null)
        {
            return;
        }

        var request = Cache.Requests.GetOrCreateValue(obj);
        var ticket = ++request.Value;
        if (SpriteDict.TryGetValue(imagePath, out var cached))
        {
            obj.Sprite = cached;
            return;
        }

        GameEntry.Resource.LoadAsset(AssetUtility.Get2DSpriteAsset(imagePath), Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                if (!SpriteDict.ContainsKey(imagePath))
                {
                    if (asset is Sprite sprite)
                    {
                        SpriteDict[imagePath] = sprite;
                    }
                    else if (asset is Texture texture)
                    {
                        Log.Warning("eeeeeeee");
                        SpriteDict[imagePath] = Sprite.FromTexture(texture);
                    }
                }

                if (SpriteDict.TryGetValue(imagePath, out var loaded) && request.Value == ticket)
                {
                    obj.Sprite = loaded;
                }
            },
            (assetName, _, message, _) => Log.Error("Can not load SpriteRenderer '{0}' from '{1}' with error message '{2}'.", imagePath, assetName, message)));
    }

    public static void UpdateImageInAtlas(SceneObject? obj, string atlasPath, string imageName, bool SetNativeSize = false) =>
        UpdateImageInAtlas(obj?.GetComponent<Image>(), atlasPath, imageName, SetNativeSize);

    /// <summary>Shows an atlas sprite on an image: at once when the atlas is cached, else when it arrives.</summary>
    public static void UpdateImageInAtlas(Image? obj, string atlasPath, string imageName, bool SetNativeSize = false)
    {
        if (obj is null)
        {
            return;
        }

        var request = Cache.Requests.GetOrCreateValue(obj);
        var ticket = ++request.Value;
        WithAtlas(atlasPath, atlas =>
        {
            if (request.Value != ticket)
            {
                return;
            }

            obj.Sprite = atlas.GetSprite(imageName);
            if (SetNativeSize)
            {
                obj.SetNativeSize();
            }
        }, LoadFailure);
    }

    public static void UpdateImageInAtlas(SpriteRenderer? obj, string atlasPath, string imageName, bool SetNativeSize = false)
    {
        if (obj is null)
        {
            return;
        }

        var request = Cache.Requests.GetOrCreateValue(obj);
        var ticket = ++request.Value;
        WithAtlas(
            atlasPath,
            atlas =>
            {
                if (request.Value == ticket)
                {
                    obj.Sprite = atlas.GetSprite(imageName);
                }
            },
            "Can not load SpriteRenderer '{0}' from '{1}' with error message '{2}'.");
    }

    /// <summary>Hands an atlas to a late request: at once when cached, else after it is loaded and cached.</summary>
    public static void UpdataAtlas(string atlasPath, Action<SpriteAtlas> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (AtlasDict.TryGetValue(atlasPath, out var cached))
        {
            callback(cached);
            return;
        }

        LoadAtlas(atlasPath, atlas =>
        {
            AtlasDict.TryAdd(atlasPath, atlas);
            if (AtlasDict.TryGetValue(atlasPath, out var kept))
            {
                callback(kept);
            }
            else
            {
                Log.Error("error atlas: " + atlas);
            }
        }, null);
    }

    /// <summary>Loads a material and, when it arrives, sets it on the image.</summary>
    public static void UpdataImageMaterial(Image? obj, string materialPath)
    {
        if (obj is null)
        {
            return;
        }

        GameEntry.Resource.LoadAsset(AssetUtility.GetMaterialAsset(materialPath), Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (assetName, asset, _, _) =>
            {
                if (asset is Material material)
                {
                    obj.Material = material;
                }
                else
                {
                    Log.Error("error = {0}", assetName);
                }
            },
            (assetName, _, message, _) => Log.Error(LoadFailure, materialPath, assetName, message)));
    }

    /// <summary>Greys out (or back) every image under the root, inactive ones included.</summary>
    public static void SetGray(SceneObject? root, bool gray)
    {
        if (root is null)
        {
            return;
        }

        UGuiForm.ForEach<Image>(root, image =>
        {
            if (gray)
            {
                UpdataImageMaterial(image, "UI/GrayUIMaterial");
            }
            else
            {
                image.Material = null;
            }
        });
    }

    /// <summary>Every particle system under the target draws at the canvas's order plus <paramref name="zOrder"/>.</summary>
    public static void SetParticleOrder(Transform transform, SceneObject? targer, int zOrder)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var baseOrder = transform.SceneObject.GetComponent<Canvas>()?.SortingOrder ?? 0;
        if (targer is not null)
        {
            UGuiForm.ForEach<ParticleEmitter>(targer, p => p.SortingOrder = zOrder + baseOrder);
        }
    }

    public static void SetParticleOrder(Transform transform, ParticleEmitter? targer, int zOrder)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (targer is null)
        {
            return;
        }

        var baseOrder = transform.SceneObject.GetComponent<Canvas>()?.SortingOrder ?? 0;
        UGuiForm.ForEach<ParticleEmitter>(targer.SceneObject, p => p.SortingOrder = zOrder + baseOrder);
    }

    /// <summary>Centres an icon and a text side by side on x = 0, <paramref name="spacing"/> apart; y is kept.</summary>
    public static void CalculateTheLocation(Image img, Text text, float spacing)
    {
        ArgumentNullException.ThrowIfNull(img);
        ArgumentNullException.ThrowIfNull(text);
        var wi = PreferredWidth(img);
        var wt = PreferredWidth(text);
        var left = -(wi + spacing + wt) / 2f;
        var imageRect = img.RectTransform;
        var textRect = text.RectTransform;
        imageRect.AnchoredPosition = imageRect.AnchoredPosition with { X = left + (wi / 2f) };
        textRect.AnchoredPosition = textRect.AnchoredPosition with { X = left + wi + (wt / 2f) + spacing };
    }

    /// <summary>How much taller than 1920 the screen is, never below 1.</summary>
    public static float GetHeightScale()
    {
        var height = GameEntry.UICamera.PixelHeight;
        return height >= 1920 ? height / 1920f : 1f;
    }

    private static float PreferredWidth(Graphic graphic)
    {
        if (graphic is Image { Sprite: { } sprite })
        {
            return sprite.NativeSize.X * (100f / sprite.PixelsPerUnit);
        }

        return graphic.RectTransform.Size.X;
    }

    private static void ApplySprite(Image image, Sprite sprite, bool setNativeSize)
    {
        image.Sprite = sprite;
        if (!setNativeSize)
        {
            return;
        }

        image.SetNativeSize();
        if (sprite.PixelsPerUnit != 100f)
        {
            // Pixel size scaled by pixels-per-unit / 100: a 200-unit sprite ends twice its pixel size.
            var rect = image.RectTransform;
            var size = sprite.NativeSize * (sprite.PixelsPerUnit / 100f);
            rect.SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
        }
    }

    private static void WithAtlas(string atlasPath, Action<SpriteAtlas> apply, string failureFormat)
    {
        if (AtlasDict.TryGetValue(atlasPath, out var cached))
        {
            apply(cached);
            return;
        }

        LoadAtlas(atlasPath, atlas =>
        {
            AtlasDict.TryAdd(atlasPath, atlas);
            apply(AtlasDict[atlasPath]);
        }, failureFormat);
    }

    private static void LoadAtlas(string atlasPath, Action<SpriteAtlas> arrived, string? failureFormat) =>
        GameEntry.Resource.LoadAsset(AssetUtility.GetAtlasAsset(atlasPath), Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (assetName, asset, _, _) =>
            {
                if (asset is SpriteAtlas atlas)
                {
                    arrived(atlas);
                }
                else
                {
                    Log.Error("error atlas: " + assetName);
                }
            },
            (assetName, _, message, _) => Log.Error(failureFormat ?? LoadFailure, atlasPath, assetName, message)));

    // The pictures one run has loaded: the first arrival for a name wins. Per image or sprite, the newest request wins:
    // a picture still on its way when a later one is asked for is dropped on arrival, or it would put back what the
    // player had just changed (a switch flipped while the screen's first picture was still loading).
    private sealed class PictureCache
    {
        public System.Runtime.CompilerServices.ConditionalWeakTable<object, System.Runtime.CompilerServices.StrongBox<int>> Requests { get; } = new();

        public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, SpriteAtlas> Atlases { get; } = new(StringComparer.Ordinal);

        public bool AtlasInitStarted { get; set; }
    }
}
