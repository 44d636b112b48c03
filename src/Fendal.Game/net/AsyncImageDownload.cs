using System.Globalization;
using System.Text;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Shows remote pictures (the player's avatar) in UI images, keeping each downloaded picture as a PNG file in the
/// cache folder of the data folder so later runs read it from disk. A download may be a PNG or a JPEG (a WeChat
/// avatar often is); a JPEG is cached as the PNG of its pixels. The placeholder shows while a picture loads and
/// stays when it cannot be had; only an answer that decodes as a picture is ever cached, so a failed download is
/// tried again on the next request. One object per run, made on first use.
/// </summary>
public sealed class AsyncImageDownload
{
    /// <summary>The picture shown while loading and after a failure.</summary>
    public const string PlaceholderSprite = "home/home_touxiang_1";

    /// <summary>The cache folder's name inside the data folder.</summary>
    public const string CacheFolderName = "ImageCache";

    private readonly MainThreadQueue m_Queue;
    private readonly EventComponent m_Event;
    private readonly WebRequestComponent m_WebRequest;

    // The cache folder read as the assets are: a file name that would leave the folder is refused.
    private readonly FileAssetSource m_Files;

    // The picture of each address loaded this run, so a second request shows it at once.
    private readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    // The images waiting for each address still loading; one load per address at a time.
    private readonly Dictionary<string, List<Image>> m_Waiting = new(StringComparer.Ordinal);

    // The address each image asked for last: a late answer for an older address must not overwrite a newer one.
    private readonly Dictionary<Image, string> m_Wanted = [];

    private AsyncImageDownload(FrameworkServices services)
    {
        m_Queue = services.Queue;
        m_Event = services.Event;
        m_WebRequest = services.WebRequest;
        CacheFolder = Path.Combine(services.Options.DataFolder, CacheFolderName);
        m_Files = new FileAssetSource(CacheFolder);
    }

    /// <summary>The run's object.</summary>
    public static AsyncImageDownload Instance => GetInstance();

    /// <summary>The cache folder: the data folder's "ImageCache".</summary>
    public string CacheFolder { get; }

    /// <summary>The picture shown while loading; null until its asset has arrived (the image then keeps its own).</summary>
    public Sprite? placeholder { get; private set; }

    /// <summary>How many downloads this object started.</summary>
    public int DownloadCount { get; private set; }

    /// <summary>The run's object, created and initialised on first use.</summary>
    public static AsyncImageDownload GetInstance() => GameRun.Current.State<Holder>().Get();

    /// <summary>The cache file of <paramref name="url"/>: the address's 32-bit hash in decimal (it may be negative) + ".png".</summary>
    public string CacheFile(string url) => Path.Combine(CacheFolder, CacheName(url));

    private static string CacheName(string url) => Hash(url).ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>A stable 32-bit hash of the text (FNV-1a over UTF-8): the same address names the same file in every run.</summary>
    public static int Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>Shows the picture of <paramref name="url"/> in <paramref name="image"/>: the placeholder first, the picture once it is had.</summary>
    public void SetAsyncImage(string url, Image? image)
    {
        if (image is null)
        {
            return;
        }

        if (placeholder is not null)
        {
            image.Sprite = placeholder;
        }

        if (string.IsNullOrWhiteSpace(url))
        {
            m_Wanted.Remove(image);
            return;
        }

        m_Wanted[image] = url;
        if (m_Sprites.TryGetValue(url, out var known))
        {
            image.Sprite = known;
            return;
        }

        if (m_Waiting.TryGetValue(url, out var waiting))
        {
            waiting.Add(image);
            return;
        }

        m_Waiting[url] = [image];
        Load(url);
    }

    /// <summary>Fetches and caches the picture of <paramref name="url"/> without showing it; nothing when it is cached.</summary>
    public void DownloadImage(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || m_Waiting.ContainsKey(url) || m_Files.Exists(CacheName(url)))
        {
            return;
        }

        m_Waiting[url] = [];
        Download(url);
    }

    private void Init()
    {
        try
        {
            Directory.CreateDirectory(CacheFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a folder every picture is simply downloaded again; writing one later fails quietly.
            Log.Warning("Can not create the image cache '{0}': {1}", CacheFolder, ex.Message);
        }

        m_Event.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        m_Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        var assetName = AssetUtility.GetUISpriteAsset(PlaceholderSprite);
        GameEntry.Resource.LoadAsset(assetName, Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                placeholder = asset as Sprite;
                ShowPlaceholderOnWaiting();
            },
            (name, _, message, _) => Log.Error("Can not load font '{0}' from '{1}' with error message '{2}'.", PlaceholderSprite, name, message)));
    }

    private void ShowPlaceholderOnWaiting()
    {
        if (placeholder is null)
        {
            return;
        }

        foreach (var images in m_Waiting.Values)
        {
            foreach (var image in images)
            {
                image.Sprite = placeholder;
            }
        }
    }

    private void Load(string url)
    {
        var name = CacheName(url);
        var file = CacheFile(url);
        if (!m_Files.Exists(name))
        {
            Download(url);
            return;
        }

        Log.Info("getting local image: " + "file:///" + file);
        m_Queue.BeginWork();
        _ = Task.Run(() =>
        {
            try
            {
                Texture? texture = null;
                try
                {
                    // Every cache file is written as a PNG, whatever the download was.
                    texture = TextureAssets.DecodePng(file, m_Files.ReadAllBytes(name));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    // A damaged file is dropped so the picture is fetched again instead of failing in every run.
                    TryDelete(file);
                    m_Queue.Post(() => Log.Warning("The cached image '{0}' can not be read: {1}", file, ex.Message));
                }

                m_Queue.Post(() =>
                {
                    if (texture is null)
                    {
                        Download(url);
                    }
                    else
                    {
                        Show(url, texture);
                    }
                });
            }
            finally
            {
                m_Queue.EndWork();
            }
        });
    }

    private void Download(string url)
    {
        Log.Info("downloading new image :" + CacheFolder + "/" + Hash(url).ToString(CultureInfo.InvariantCulture));
        DownloadCount++;
        m_WebRequest.AddWebRequest(url, null, new Request(this, url));
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs { UserData: Request request } success || request.Owner != this)
        {
            return;
        }

        var url = request.Url;
        var file = CacheFile(url);
        var bytes = success.Bytes;
        m_Queue.BeginWork();
        _ = Task.Run(() =>
        {
            try
            {
                Texture texture;
                byte[] png;
                try
                {
                    texture = TextureAssets.DecodePicture(url, bytes);
                    png = TextureAssets.IsPng(bytes) ? bytes : TextureAssets.EncodePng(texture);
                }
                catch (InvalidDataException ex)
                {
                    m_Queue.Post(() => Fail(url, "the answer is not a picture: " + ex.Message));
                    return;
                }

                var saved = TryWrite(file, png);
                m_Queue.Post(() =>
                {
                    if (saved is not null)
                    {
                        Log.Warning("The image '{0}' can not be cached: {1}", url, saved);
                    }

                    Show(url, texture);
                });
            }
            finally
            {
                m_Queue.EndWork();
            }
        });
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is WebRequestFailureEventArgs { UserData: Request request } failure && request.Owner == this)
        {
            Fail(request.Url, failure.ErrorMessage);
        }
    }

    private void Fail(string url, string reason)
    {
        Log.Warning("Can not download the image '{0}': {1}", url, reason);
        if (m_Waiting.Remove(url, out var images))
        {
            foreach (var image in images)
            {
                if (placeholder is not null && IsWanted(image, url))
                {
                    image.Sprite = placeholder;
                }
            }
        }
    }

    private void Show(string url, Texture texture)
    {
        if (!m_Sprites.TryGetValue(url, out var sprite))
        {
            sprite = Sprite.FromTexture(texture);
            m_Sprites[url] = sprite;
        }

        if (m_Waiting.Remove(url, out var images))
        {
            foreach (var image in images)
            {
                if (IsWanted(image, url))
                {
                    image.Sprite = sprite;
                }
            }
        }
    }

    private bool IsWanted(Image image, string url) => m_Wanted.TryGetValue(image, out var wanted) && wanted == url;

    // Written beside the file and moved over it, so a run that stops half-way never leaves half a picture behind.
    private static string? TryWrite(string file, byte[] bytes)
    {
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return ex.Message;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next run to find damaged again.
        }
    }

    // Marks this object's downloads among the run's web requests.
    private sealed record Request(AsyncImageDownload Owner, string Url);

    private sealed class Holder
    {
        private AsyncImageDownload? m_Instance;

        public AsyncImageDownload Get()
        {
            if (m_Instance is null)
            {
                m_Instance = new AsyncImageDownload(GameRun.Current.Services);
                m_Instance.Init();
            }

            return m_Instance;
        }
    }
}
