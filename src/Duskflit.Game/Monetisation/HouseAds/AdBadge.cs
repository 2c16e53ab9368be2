/*
 * Draws the corner badge that labels a house ad, an amber mark and a caption on a dark plate,
 * under the parent it is given.
 */
using Duskflit.Engine;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>The "AD" mark in the top left corner of a full-screen house ad.</summary>
internal static class AdBadge
{
    public static void Build(Transform parent)
    {
        var badge = UiKit.Panel(parent, "AdBadge", At.TopLeft(24f, -24f, 250f, 44f), PanelStyle.Plate(Palette.Night.WithAlpha(0.75f), 22f));
        var mark = UiKit.Panel(badge.Transform, "Mark", At.Left(6f, 0f, 44f, 32f), PanelStyle.Plate(Palette.Amber, 10f));
        UiKit.Label(mark.Transform, "Label", At.Fill, "AD", new LabelStyle(20f, Palette.Night, Shadow: false));
        // Starts at 6 + 44 + 8 = 58, just past the mark, and ends at 248, inside the 250 plate.
        UiKit.Label(badge.Transform, "Label", At.Left(58f, 0f, 190f, 36f), "Duskflit house ad", new LabelStyle(20f, Palette.Cream, TextAlign.Left));
    }
}
