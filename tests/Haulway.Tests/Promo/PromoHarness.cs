using Haulway.Game.ads;
using Haulway.Game.scenes.menu;
using Haulway.Platform;
using Haulway.Platform.Files;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Web;
using Haulway.Tests.Core;
using Haulway.Tests.Storage;

namespace Haulway.Tests.Promo;

/// <summary>
/// A headless engine with one menu-like scene: a canvas and the promotion widgets built on it, a private
/// cache directory, a fixed clock for cache ages, and links recorded instead of opened.
/// </summary>
internal sealed class PromoHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    public const int MenuIndex = 1;

    private readonly TempDirectory _cache = new();
    private MenuPromoParts? _parts;

    public PromoHarness(string? pageUrl, Action<IPreferenceStore>? seed = null, Action<GameSettings>? settings = null, bool inlineWork = true)
    {
        Prefs = new MemoryPreferenceStore();
        seed?.Invoke(Prefs);
        var s = new GameSettings();
        s.Set(CacheDirectory.Setting, CachePath);
        if (pageUrl is not null)
        {
            s.Set(PromoLoader.PageUrlSetting, pageUrl);
        }

        settings?.Invoke(s);
        Engine = new Engine(new EngineOptions { Prefs = Prefs, Settings = s, InlineBackgroundWork = inlineWork });
        LinkOpener.Launcher = uri =>
        {
            Opened.Add(uri.AbsoluteUri);
            return true;
        };
        PromoLoader.Now = () => Clock;
        Engine.Scenes.Registry.Register(MenuIndex, "PromoMenu", () => new TestScene(() =>
        {
            var canvas = new SceneObject("MenuCanvas");
            canvas.AddComponent<Canvas>();
            _parts = MenuPromoWidgets.Build(canvas);
        }));
    }

    public Engine Engine { get; }

    public MemoryPreferenceStore Prefs { get; }

    public List<string> Opened { get; } = [];

    /// <summary>What the loader takes for "now"; cache files are aged against it.</summary>
    public DateTime Clock { get; } = new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Local);

    public string CachePath => _cache.Combine("cache");

    public MenuPromoParts Parts => _parts ?? throw new InvalidOperationException("The menu has not been visited.");

    public PromoLoader Promo => Parts.Promo;

    public bool BannerShown => Parts.BannerFrame.ActiveInHierarchy && Parts.BannerButton.SceneObject.ActiveInHierarchy;

    /// <summary>Loads the menu scene afresh and runs the frame in which it goes live and starts.</summary>
    public MenuPromoParts Visit()
    {
        Log.ClearTail();
        Engine.Scenes.Load(MenuIndex);
        Engine.Step(Frame);
        return Parts;
    }

    public static string FileName(string pageUrl, string suffix) => PromoLoader.CacheFileName(PromoLoader.ImageId(pageUrl), suffix);

    public string CacheFile(string pageUrl, string suffix) => Path.Combine(CachePath, FileName(pageUrl, suffix));

    /// <summary>Writes the three cache files as an earlier visit would have, the picture <paramref name="hoursAgo"/> old.</summary>
    public void SeedCache(string pageUrl, byte[] picture, string link, double hoursAgo)
    {
        Directory.CreateDirectory(CachePath);
        File.WriteAllBytes(CacheFile(pageUrl, PromoLoader.PictureSuffix), picture);
        File.WriteAllText(CacheFile(pageUrl, PromoLoader.PageSuffix), pageUrl);
        File.WriteAllText(CacheFile(pageUrl, PromoLoader.LinkSuffix), link);
        File.SetLastWriteTime(CacheFile(pageUrl, PromoLoader.PictureSuffix), Clock - TimeSpan.FromHours(hoursAgo));
    }

    /// <summary>Steps until the loader has no fetch in flight (fetches run inline, each within one frame).</summary>
    public void PumpUntilIdle(int maxFrames = 600) => PumpUntil(() => Promo.wwwContainingPage is null && Promo.wwwImage is null, maxFrames);

    public void PumpUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i == maxFrames)
            {
                throw new TimeoutException($"Condition not met within {maxFrames} frames.");
            }

            Engine.Step(Frame);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        _cache.Dispose();
    }
}
