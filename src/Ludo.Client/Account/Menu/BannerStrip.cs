using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Layout;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// Banners one at a time with a dot per banner beneath: it moves on by itself every <see cref="AdvanceSeconds"/>, a click
/// on the banner shows the next one, a click on a dot shows its banner. Hidden until filled.
/// </summary>
public sealed class BannerStrip : Composite
{
    public const double AdvanceSeconds = 4;
    public const string ContainerName = "BannerContainer";
    public const string PaginationName = "Pagination";

    private readonly List<View> _banners = new();
    private readonly List<View> _dots = new();
    private double _shownAt;

    public BannerStrip(Theme theme, string name) : base(theme, name)
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Small, CrossAlign = Align.Stretch };
        banner_container = Root.AddChild(Layouts.Frame(ContainerName));
        banner_container.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, CornerRadius = theme.Radius.Medium };
        banner_container.ClipChildren = true;
        banner_container.Sizing.Height = SizeRule.Fill();
        banner_container.Button = new ButtonBehaviour();
        pagination_container = Root.AddChild(Layouts.Row(PaginationName, theme.Spacing.Small, main: Align.Center));
        Subscribe(banner_container.Button, () => Show(Current + 1));
        Root.SetActive(false);
    }

    public View banner_container { get; }
    public View pagination_container { get; }

    public int Count => _banners.Count;

    /// <summary>The first banner came: the strip takes its room beside the modes.</summary>
    public event Action? Filled;

    /// <summary>The banner on show; -1 while there is none.</summary>
    public int Current { get; private set; } = -1;

    public IReadOnlyList<View> Banners => _banners;
    public IReadOnlyList<View> Dots => _dots;

    /// <summary>A banner whose picture is downloaded from <paramref name="imageUri"/>, and its dot.</summary>
    public void Add(string imageUri)
    {
        var index = _banners.Count;
        var banner = banner_container.AddChild(new View("Banner" + index)
        {
            Image = new ImageContent { PreserveAspect = true },
            Sizing = new Sizing { Width = SizeRule.Fill(), Height = SizeRule.Fill() },
        });
        banner.AddElement(new loadbanner { imageUri = imageUri });
        _banners.Add(banner);
        var size = Theme.Spacing.Small + Theme.Spacing.Tiny;
        var dot = pagination_container.AddChild(new View("Dot" + index)
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.TextMuted },
            Button = new ButtonBehaviour(),
            Sizing = new Sizing { Width = SizeRule.Fixed(size), Height = SizeRule.Fixed(size) },
        });
        Subscribe(dot.Button!, () => Show(index));
        _dots.Add(dot);
        Show(Current < 0 ? 0 : Current);
        if (_banners.Count == 1) Filled?.Invoke();
    }

    public void Show(int index)
    {
        if (_banners.Count == 0) return;
        Current = ((index % _banners.Count) + _banners.Count) % _banners.Count;
        for (var i = 0; i < _banners.Count; i++)
        {
            // Kept active, so every banner's picture loads whether or not it is on show.
            _banners[i].Opacity = i == Current ? 1 : 0;
            _dots[i].Shape!.Fill = i == Current ? Palette.Accent : Palette.TextMuted;
        }
        _shownAt = HasHost ? Time : 0;
    }

    protected override void Update()
    {
        if (_banners.Count > 1 && Time - _shownAt >= AdvanceSeconds) Show(Current + 1);
    }
}

/// <summary>Downloads a banner's picture into its view; a failed download is tried again after a growing pause.</summary>
#pragma warning disable CS8981 // the screen script keeps its lower-case name
public sealed class loadbanner : Element
{
    public string imageUri = "";
    public Picture? sprites;

    private int _failures;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        if (imageUri.Length == 0) yield break;
        while (true)
        {
            var download = Host.GetService<IBackendTransport>().DownloadAsync(imageUri);
            yield return new WaitForTask(download);
            if (download.Result is { Length: > 0 } bytes)
            {
                sprites = Picture.FromEncoded(bytes);
                View.Image!.Picture = sprites;
                yield break;
            }
            CustomLogger.ShowErrorLog("Banner picture download failed: " + imageUri, this);
            _failures++;
            yield return new WaitForSeconds(RetryDelay.After(_failures));
        }
    }
}
