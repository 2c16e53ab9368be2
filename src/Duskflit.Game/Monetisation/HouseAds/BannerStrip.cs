/*
 * Shows one banner at a time on a single reusable strip. Show builds the strip if needed, moves it
 * to the banner's edge and remembers which banner it is for; Hide uses that memory to decide
 * whether to act.
 */
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>The banner: a strip along the top or bottom edge of the window, built at its first showing.</summary>
internal sealed class BannerStrip(Transform canvas)
{
    private GameObject? strip;
    private BannerView? shown;

    public bool Shown => strip != null && strip.ActiveSelf;

    public void Show(BannerView banner)
    {
        var size = banner.Size;
        // Built once, with the first banner's size; later banners resize the frame but not the
        // caption inside.
        strip ??= Build(canvas, size);
        var at = banner.Position == AdPosition.Top ? At.Top(0f, 0f, size.Width, size.Height) : At.Bottom(0f, 0f, size.Width, size.Height);
        UiKit.Move(strip.GetComponent<UIRect>()!, at);
        shown = banner;
        strip.SetActive(true);
    }

    public void Hide(BannerView banner)
    {
        // A banner that has since been replaced must not hide its successor.
        if (shown != banner) return;
        shown = null;
        strip?.SetActive(false);
    }

    private static GameObject Build(Transform canvas, AdSize size)
    {
        // each showing places it at its edge
        var go = UiKit.Panel(canvas, "BannerStrip", At.Bottom(0f, 0f, size.Width, size.Height),
            new PanelStyle(Palette.Indigo.WithAlpha(0.96f), 8f, 2f, Palette.Amber.WithAlpha(0.9f))).GameObject;
        UiKit.Image(go.Transform, "Bat", At.Left(6f, 0f, 56f, 40f), CaveArt.Get().BatFrames[1], preserveAspect: true);
        // At 320 wide the caption runs from 66 to 290, exactly where the corner mark begins (320 -
        // 4 - 26).
        UiKit.Label(go.Transform, "Text", At.Left(66f, 0f, size.Width - 96f, 40f), "Fly the cave at dusk!",
            new LabelStyle(18f, Palette.Cream, TextAlign.Left));
        var mark = UiKit.Panel(go.Transform, "AdMark", At.TopRight(-4f, -4f, 26f, 16f), PanelStyle.Plate(Palette.Amber, 4f));
        UiKit.Label(mark.Transform, "Label", At.Fill, "Ad", new LabelStyle(12f, Palette.Night, Shadow: false));
        go.SetActive(false);
        return go;
    }
}
