using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Scenes;

namespace Duskflit.Game.Menu;

/// <summary>
/// The privacy question before the menu: an opaque screen of its own, on a canvas above the menu's, in the menu
/// scene. Keeping it in scene 0 leaves the scene numbers 0 to 3 that the levels, the music and the rewards branch on
/// exactly as they are; once answered (or already answered) it steps aside and the menu is there.
/// </summary>
internal static class ConsentStep
{
    public const int CanvasOrder = 500;
    public const int Accept = 1, Decline = 0;

    public static GDPRConsent Build(GameOptions options)
    {
        var settings = options.Settings;
        var canvas = UiKit.Canvas("ConsentCanvas", CanvasOrder).Transform;
        var menu = UiKit.Panel(canvas, "GdprMenu", At.Fill, PanelStyle.Cover(Palette.Night)).GameObject;
        UiKit.Image(menu.Transform, "Sky", At.Fill, MenuArt.Sky, new Color(0.55f, 0.55f, 0.7f));

        var card = UiKit.Panel(menu.Transform, "Card", At.Centre(0, 0, 820, 500),
            PanelStyle.Card.Rimmed(Palette.Amber.WithAlpha(0.85f)) with { Fill = Palette.PanelBack.WithAlpha(0.97f), Radius = 30 }).Transform;
        UiKit.Label(card, "Title", At.Top(0, -30, 760, 80), "Before you play", LabelStyle.Title.Sized(60));
        UiKit.Label(card, "Question", At.Top(0, -122, 760, 100),
            "Duskflit shows its own short trailers: watch one to revive.\nMay we remember your answers to choose the trailers you see?",
            LabelStyle.Body.Sized(24));
        UiKit.Label(card, "Note", At.Top(0, -240, 760, 32), "Nothing leaves this computer: see the privacy policy below.",
            LabelStyle.Body.Sized(21).Coloured(Palette.Grey));

        var consent = new GameObject("GDPRConsent").AddComponent<GDPRConsent>(g =>
        {
            g.adsManager = SharedServices.AdManagerTemplate(options);
            g.gdprMenu = menu;
            g.resetAll = settings.Monetisation.ResetAll;
        });
        UiKit.Button(card, "ConsentYesButton", At.Bottom(-180, 96, 320, 84), "Yes, that's fine", ButtonStyle.Primary.Sized(36),
            () => consent.SetGdprConsentValue(Accept));
        UiKit.Button(card, "ConsentNoButton", At.Bottom(180, 96, 320, 84), "No, thanks", ButtonStyle.Secondary.Sized(34),
            () => consent.SetGdprConsentValue(Decline));
        var privacy = new GameObject("ConsentPrivacy").AddComponent<Menu.poli>(p => p.url = settings.PrivacyUrl);
        UiKit.Button(card, "ConsentPrivacyButton", At.Bottom(0, 24, 240, 44), "Privacy policy", ButtonStyle.Link, privacy.PolUrl);
        menu.SetActive(false);
        return consent;
    }
}
