using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Scenes;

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
        var menu = UiKit.Modal(canvas, "GdprMenu", 1f);
        menu.GetComponent<Image>()!.Color = Palette.Night;
        var sky = UIRect.Create("Sky", menu.Transform).Stretch();
        sky.GameObject.AddComponent<Image>(i => { i.Sprite = MenuArt.Sky; i.Color = new Color(0.55f, 0.55f, 0.7f); });

        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var card = UiKit.Panel(menu.Transform, "Card", centre, Vector2.Zero, new Vector2(820, 500), Palette.PanelBack.WithAlpha(0.97f), 30,
            outline: 3, outlineColor: Palette.Amber.WithAlpha(0.85f)).Transform;
        UiKit.Label(card, "Title", "Before you play", top, new Vector2(0, -30), new Vector2(760, 80), 60, Palette.Amber, pivot: top);
        UiKit.Label(card, "Question",
            "Duskflit shows its own short trailers, which you may watch to revive.\nMay we remember your choices to pick the trailers you see?",
            top, new Vector2(0, -124), new Vector2(760, 110), 28, Palette.Cream, pivot: top);
        UiKit.Label(card, "Note", "Nothing leaves this computer. You can read how we handle your data below.", top, new Vector2(0, -236),
            new Vector2(760, 36), 22, Palette.Grey, pivot: top);

        var consent = new GameObject("GDPRConsent").AddComponent<GDPRConsent>(g =>
        {
            g.adsManager = SharedServices.AdManagerTemplate(options);
            g.gdprMenu = menu;
            g.resetAll = settings.Monetisation.ResetAll;
        });
        var bottom = new Vector2(0.5f, 0f);
        UiKit.Button(card, "ConsentYesButton", "Yes, that's fine", bottom, new Vector2(-180, 96), new Vector2(320, 84),
            ButtonStyle.Primary with { FontSize = 36 }, () => consent.SetGdprConsentValue(Accept), bottom);
        UiKit.Button(card, "ConsentNoButton", "No, thanks", bottom, new Vector2(180, 96), new Vector2(320, 84),
            ButtonStyle.Secondary with { FontSize = 34 }, () => consent.SetGdprConsentValue(Decline), bottom);
        var privacy = new GameObject("ConsentPrivacy").AddComponent<Menu.poli>(p => p.url = settings.PrivacyUrl);
        UiKit.Button(card, "ConsentPrivacyButton", "Privacy policy", bottom, new Vector2(0, 24), new Vector2(240, 44), ButtonStyle.Link,
            privacy.PolUrl, bottom);
        menu.SetActive(false);
        return consent;
    }
}
