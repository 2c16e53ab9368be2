/*
 * Lays out the interstitial's fixed picture and hands back the three parts that InterstitialPlayer
 * drives: the root to show or hide, the close button to enable, and its caption to rewrite.
 * Nothing here moves or counts.
 */
using System;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>The interstitial: the title over the menu's dusk valley, the ad badge and a close button that wakes late.</summary>
internal sealed class InterstitialScreen
{
    public GameObject Root { get; private init; } = null!;
    public Button Close { get; private init; } = null!;
    public Text CloseLabel { get; private init; } = null!;

    public static InterstitialScreen Build(Transform canvas, Action close)
    {
        var layer = UiKit.Panel(canvas, "Interstitial", At.Fill, PanelStyle.Cover(Palette.Night)).GameObject;
        var art = CaveArt.Get();
        UiKit.Image(layer.Transform, "Sky", At.Fill, MenuArt.Sky);
        UiKit.Image(layer.Transform, "Ridge", At.Bottom(0f, 0f, 1280f, 280f), MenuArt.Ridge);
        // A single still frame; unlike the trailer's bats, this one is not animated.
        UiKit.Image(layer.Transform, "Bat", At.Centre(0f, 40f, 260f, 182f), art.BatFrames[0], preserveAspect: true);
        UiKit.Label(layer.Transform, "Title", At.Top(0f, -60f, 1000f, 150f), "DUSKFLIT", new LabelStyle(130f, Palette.Amber));
        UiKit.Label(layer.Transform, "Line", At.Centre(0f, -120f, 1000f, 60f), "Three levels. One score. Fly on!", LabelStyle.Body.Sized(42f));
        AdBadge.Build(layer.Transform);
        // The caption is a starting text that the player's count-down overwrites, so the real wait
        // comes from the network's settings.
        var button = UiKit.Button(layer.Transform, "InterstitialCloseButton", At.TopRight(-28f, -28f, 220f, 64f), "Close in 3",
            ButtonStyle.Secondary, close);
        // Starts hidden; the player activates the root when an ad plays.
        layer.SetActive(false);
        return new InterstitialScreen { Root = layer, Close = button, CloseLabel = UiKit.CaptionOf(button)! };
    }
}
