using System.Globalization;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Files;
using Haulway.Platform.Imaging;
using Haulway.Platform.UI;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>
/// The promotion banner of the menu. Its picture and link come from a page we control: the page is
/// fetched, the first usable image reference in it is fetched, and the link wrapping that image is
/// taken. Picture, page address and link are kept in three cache files named after a hash of the page
/// address, so later visits show the banner at once and fetch again only when the cache is stale.
/// With no page address set (the default) the banner stays hidden and nothing is fetched.
/// </summary>
public sealed class PromoLoader : Component
{
    public const string PageUrlSetting = "promo.page_url";

    /// <summary>The promotion picture's size; the banner shows this rectangle of it.</summary>
    public const int PictureWidth = 480;
    public const int PictureHeight = 320;

    /// <summary>A decoded picture must be wider than this to count as one.</summary>
    public const int MinimumWidth = 16;

    public const string PictureSuffix = "1.";
    public const string PageSuffix = "2.";
    public const string LinkSuffix = "3.";

    public const int JpegQuality = 90;

    public Sprite? sprite;
    public SceneObject? buttonFrame;
    public Button? gumb;
    public Sprite? image;
    public int cacheTimeoutInHours = 4;
    public string containingPageGeneral = Engine.Current?.Settings.Get(PageUrlSetting).Trim() ?? "";
    public string urlToOpenGeneral = "";
    public string urlToOpen = "";
    public WebFetch? wwwImage;
    public WebFetch? wwwContainingPage;

    private CacheDirectory? _cache;

    // Decoding, cutting and encoding a downloaded picture runs on a worker: a large one takes
    // hundreds of milliseconds. The fetch it belongs to stays set until its result is used.
    private Task? _job;
    private PictureJob? _jobResult;
    private WebFetch? _jobFetch;

    // A page address that names a picture is prepared once, in the page phase, and kept for the image phase.
    private WebFetch? _decodedFetch;
    private PromoPicture? _decodedPicture;

    private static readonly EngineScoped<Func<DateTime>> Clock = new(static () => DateTime.Now);

    /// <summary>The local time the cache age is measured against; tests may set a clock for their engine.</summary>
    internal static Func<DateTime> Now { get => Clock.Value; set => Clock.Value = value; }

    /// <summary>
    /// The cache files' id: two DJB-style running values over alternate UTF-16 units (a NUL ends the
    /// text), combined as h1 + h2 * 1566083941, all in wrapping 32-bit arithmetic. Stable across runs.
    /// </summary>
    public static int ImageId(string text)
    {
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            for (var i = 0; i < text.Length; i++)
            {
                int c = text[i];
                if (c == 0)
                {
                    break;
                }

                if ((i & 1) == 0)
                {
                    h1 = (h1 * 33) ^ c;
                }
                else
                {
                    h2 = (h2 * 33) ^ c;
                }
            }

            return h1 + (h2 * 1566083941);
        }
    }

    /// <summary>The file name in the cache directory: the id as a signed decimal number, then the suffix.</summary>
    public static string CacheFileName(int imageId, string suffix) => imageId.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>The banner button's operation.</summary>
    public void OpenLink()
    {
        if (urlToOpen.Length == 0)
        {
            Log.Info("Promotion banner: there is no link to open.", this);
            return;
        }

        LinkOpener.Open(urlToOpen);
    }

    protected override void OnCreated() => urlToOpen = urlToOpenGeneral;

    protected override void OnSceneStart()
    {
        if (string.IsNullOrWhiteSpace(containingPageGeneral))
        {
            Log.Info($"Promotion banner: no promotion page is set ({PageUrlSetting}); the banner stays hidden.", this);
            return;
        }

        _cache = CacheDirectory.Resolve();
        if (_cache is null)
        {
            Log.Warning("Promotion banner: there is no cache directory; the banner is fetched on every visit.", this);
        }

        var id = ImageId(containingPageGeneral);
        var pictureFile = CacheFileName(id, PictureSuffix);
        var linkFile = CacheFileName(id, LinkSuffix);
        LoadFromCache(pictureFile, linkFile);
        if (IsCacheOld(pictureFile, CacheFileName(id, PageSuffix)))
        {
            wwwContainingPage = WebFetch.Get(containingPageGeneral);
        }
    }

    protected override void OnFrame()
    {
        // Page first: a page address that is the picture itself then goes on to the image phase.
        if (wwwContainingPage is { IsDone: true } page)
        {
            if (string.IsNullOrEmpty(page.Error) && NamesPicture(containingPageGeneral))
            {
                if (Prepared(page) is not { } prepared)
                {
                    return;
                }

                wwwContainingPage = null;
                if (prepared.Picture is { } p && p.Width > MinimumWidth)
                {
                    // The page is the picture; the link stays as it was.
                    _decodedFetch = page;
                    _decodedPicture = prepared;
                    wwwImage = page;
                }
                else
                {
                    PagePhase(page);
                }
            }
            else
            {
                try
                {
                    PagePhase(page);
                }
                finally
                {
                    wwwContainingPage = null;
                }
            }
        }

        if (wwwImage is { IsDone: true } picture)
        {
            PromoPicture? prepared = null;
            if (string.IsNullOrEmpty(picture.Error))
            {
                prepared = ReferenceEquals(picture, _decodedFetch) ? _decodedPicture : Prepared(picture);
                if (prepared is null)
                {
                    return;
                }
            }

            try
            {
                ImagePhase(picture, prepared);
            }
            finally
            {
                wwwImage = null;
                _decodedFetch = null;
                _decodedPicture = null;
            }
        }
    }

    /// <summary>
    /// Decoding, cutting and encoding run through the engine's background work: on a worker in the game,
    /// inline at the next frame for a test host, so a test sees the same order every run. The result is
    /// read from the job once its task is done, with no continuation that a busy thread pool could delay.
    /// </summary>
    private void PrepareOffFrame(byte[] bytes)
    {
        var job = new PictureJob();
        _jobResult = job;
        _job = Engine.Background.Run(() => job.Result = PromoPicture.Prepare(bytes, PictureWidth, PictureHeight, MinimumWidth, JpegQuality));
    }

    /// <summary>The worker's result for <paramref name="fetch"/>, starting the worker the first time; null while it runs.</summary>
    private PromoPicture? Prepared(WebFetch fetch)
    {
        if (!ReferenceEquals(_jobFetch, fetch) || _job is null)
        {
            var bytes = fetch.Bytes;
            _jobFetch = fetch;
            PrepareOffFrame(bytes);
            return null;
        }

        if (!_job.IsCompleted)
        {
            return null;
        }

        var result = _job.IsCompletedSuccessfully && _jobResult?.Result is { } prepared ? prepared : PromoPicture.Failed;
        _job = null;
        _jobResult = null;
        _jobFetch = null;
        return result;
    }

    private static bool NamesPicture(string url)
    {
        var lower = url.ToLowerInvariant();
        return lower.EndsWith(".jpg", StringComparison.Ordinal) || lower.EndsWith(".jpeg", StringComparison.Ordinal)
            || lower.EndsWith(".png", StringComparison.Ordinal);
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "...");

    private void LoadFromCache(string pictureFile, string linkFile)
    {
        if (_cache is null)
        {
            return;
        }

        if (_cache.Exists(pictureFile))
        {
            // A file that cannot be read was logged by the cache; one that does not decode is logged here.
            if (_cache.ReadAllBytes(pictureFile) is { } bytes)
            {
                if (ImageCodec.TryDecode(bytes, "PromoPicture", out var picture, out var why))
                {
                    image = picture;
                    if (ShowPicture(picture))
                    {
                        Log.Info("Loadana lsika iz cache", this);
                    }
                }
                else
                {
                    Log.Warning($"Promotion banner: the cached picture {pictureFile} cannot be used ({why}).", this);
                }
            }
        }

        if (_cache.Exists(linkFile) && _cache.ReadAllText(linkFile) is { } link)
        {
            urlToOpen = link;
        }
    }

    /// <summary>
    /// Old when the page file or the picture is missing, the page file names another page, or the hours
    /// part of the picture's age (whole hours modulo 24, so 26 h reads as 2) has reached the limit.
    /// </summary>
    private bool IsCacheOld(string pictureFile, string pageFile)
    {
        if (_cache is null || !_cache.Exists(pageFile) || _cache.ReadAllText(pageFile) is not { } page
            || !string.Equals(page, containingPageGeneral, StringComparison.Ordinal))
        {
            return true;
        }

        if (!_cache.Exists(pictureFile) || _cache.LastWriteTime(pictureFile) is not { } written)
        {
            return true;
        }

        return (Now() - written).Hours >= cacheTimeoutInHours;
    }

    private void PagePhase(WebFetch page)
    {
        if (!string.IsNullOrEmpty(page.Error))
        {
            Log.Warning("Error opening containing page: " + page.Error, this);
            return;
        }

        var html = page.Text;
        var reference = PromoPageScanner.FindImageReference(html, out var searchPosition);
        if (reference is null)
        {
            Log.Info("No image reference found in containing page", this);
            return;
        }

        string imageUrl;
        if (PromoUrl.IsAbsolute(reference))
        {
            imageUrl = reference;
        }
        else if (!PromoUrl.TryResolve(containingPageGeneral, reference, out imageUrl))
        {
            Log.Warning($"Promotion banner: the image reference \"{Shorten(reference)}\" cannot be made into an address.", this);
            return;
        }

        wwwImage = WebFetch.Get(imageUrl);

        var link = PromoPageScanner.FindLinkText(html, searchPosition);
        if (link is null || link.Length == 0)
        {
            return;
        }

        if (link == "#")
        {
            urlToOpen = containingPageGeneral;
        }
        else if (PromoUrl.IsAbsolute(link))
        {
            urlToOpen = link;
        }
        else if (PromoUrl.TryResolve(containingPageGeneral, link, out var resolved))
        {
            urlToOpen = resolved;
        }
        else
        {
            Log.Warning($"Promotion banner: the link \"{Shorten(link)}\" cannot be made into an address; keeping the last one.", this);
        }
    }

    private void ImagePhase(WebFetch fetch, PromoPicture? prepared)
    {
        if (!string.IsNullOrEmpty(fetch.Error) || prepared is null)
        {
            Log.Warning("Error opening image " + fetch.Error, this);
            return;
        }

        var picture = prepared.Picture;
        if (picture is null || picture.Width <= MinimumWidth)
        {
            Log.Warning("Invalid image detected at URL " + fetch.Url, this);
            return;
        }

        if (!FitsBanner(picture))
        {
            // Nothing to show, so nothing worth caching: the next visit tries the page again.
            return;
        }

        image = picture;
        WriteCache(prepared);
        ShowBanner(prepared.Banner ?? BannerOf(picture));
        Log.Info("Zadnji sprite kreator", this);
    }

    private bool FitsBanner(Sprite picture)
    {
        if (picture.Width >= PictureWidth && picture.Height >= PictureHeight)
        {
            return true;
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Promotion banner: the picture is {picture.Width} x {picture.Height} pixels, smaller than the {PictureWidth} x {PictureHeight} banner; it is not shown."), this);
        return false;
    }

    /// <summary>Caches the banner-sized picture the worker encoded: what is shown, no more.</summary>
    private void WriteCache(PromoPicture prepared)
    {
        if (_cache is null)
        {
            return;
        }

        var id = ImageId(containingPageGeneral);
        if (prepared.Jpeg is { } jpeg)
        {
            _cache.WriteAllBytes(CacheFileName(id, PictureSuffix), jpeg);
        }
        else
        {
            Log.Warning($"Promotion banner: the picture cannot be cached ({prepared.EncodeProblem}).", this);
        }

        _cache.WriteAllText(CacheFileName(id, LinkSuffix), urlToOpen);
        _cache.WriteAllText(CacheFileName(id, PageSuffix), containingPageGeneral);
    }

    /// <summary>Puts the banner rectangle of the picture on the button and shows the banner; false when it does not fit.</summary>
    private bool ShowPicture(Sprite picture)
    {
        if (!FitsBanner(picture))
        {
            return false;
        }

        ShowBanner(BannerOf(picture));
        return true;
    }

    private void ShowBanner(Sprite banner)
    {
        sprite = banner;
        var target = gumb?.Image ?? gumb?.SceneObject.GetComponent<Image>();
        if (target is not null)
        {
            target.Sprite = sprite;
        }

        buttonFrame?.SetActive(true);
        gumb?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The 480 x 320 rectangle at the picture's origin with the origin at the lower left, as texture
    /// rectangles are measured: the bottom rows of a taller picture, the left columns of a wider one.
    /// </summary>
    internal static Sprite BannerOf(Sprite picture)
    {
        if (picture.Width == PictureWidth && picture.Height == PictureHeight)
        {
            return picture;
        }

        var pixels = new byte[PictureWidth * PictureHeight * 4];
        var rowBytes = PictureWidth * 4;
        var firstRow = picture.Height - PictureHeight;
        for (var y = 0; y < PictureHeight; y++)
        {
            Buffer.BlockCopy(picture.Pixels, (firstRow + y) * picture.Width * 4, pixels, y * rowBytes, rowBytes);
        }

        return new Sprite("PromoBanner", PictureWidth, PictureHeight, pixels);
    }

    private sealed class PictureJob
    {
        public volatile PromoPicture? Result;
    }
}
