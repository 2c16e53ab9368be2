using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Scenes;

/// <summary>The card a level shows as it hands over to the next: built hidden with the level, shown by its hand-over.</summary>
public static class HandOverCardUi
{
    /// <summary>Over every canvas of both levels, the revive flow's included.</summary>
    private const int SortOrder = 60;

    /// <param name="cleared">the level just played, as the title says it</param>
    /// <param name="countCaption">what the level counts ("Points this level", "Viruses blasted")</param>
    /// <param name="next">the next level's name</param>
    /// <param name="nextHint">one line on how the next level is played</param>
    /// <param name="holdsClock">the next level's clock runs from its start: hold it while the card shows</param>
    public static HandOverCard Build(string cleared, string countCaption, string next, string nextHint, bool holdsClock)
    {
        var root = new GameObject("HandOverCard");
        var canvasObject = UiKit.Canvas("HandOverCanvas", SortOrder, root.Transform);
        // its own rectangle in every scene, the shooter's portrait one included
        canvasObject.GetComponent<Canvas>()!.FullWindow = true;
        var canvas = canvasObject.Transform;

        var backdrop = UiKit.Panel(canvas, "HandOverBackdrop", At.Fill, PanelStyle.Cover(Palette.Night.WithAlpha(0.97f)));
        var card = UiKit.Panel(backdrop.Transform, "HandOverPlate", At.Centre(0, 0, 760, 470),
            (PanelStyle.Card with { Fill = Palette.PanelBack.WithAlpha(1f) }).Rimmed(Palette.Amber.WithAlpha(0.9f))).Transform;
        UiKit.Label(card, "HandOverTitle", At.Top(0, -26, 700, 76), cleared, LabelStyle.Title.Sized(60));

        var row = LabelStyle.Body.Sized(32).Aligned(TextAlign.Left);
        var number = new LabelStyle(40, Palette.Amber, TextAlign.Right);
        UiKit.Label(card, "HandOverCountCaption", At.Top(-90, -122, 420, 48), countCaption, row);
        var count = UiKit.Label(card, "HandOverCount", At.Top(200, -122, 160, 48), "", number);
        UiKit.Label(card, "HandOverScoreCaption", At.Top(-90, -176, 420, 48), "Score carried on", row);
        var score = UiKit.Label(card, "HandOverScore", At.Top(200, -176, 160, 48), "", number);

        UiKit.Panel(card, "HandOverRule", At.Top(0, -244, 620, 3), new PanelStyle(Palette.Mauve.WithAlpha(0.6f), 1, 0, Color.Clear, false));
        UiKit.Label(card, "HandOverNext", At.Top(0, -262, 700, 52), "Next: " + next, LabelStyle.Body.Sized(38).Coloured(Palette.NeonBlue));
        UiKit.Label(card, "HandOverHint", At.Top(0, -316, 700, 40), nextHint, LabelStyle.Body.Sized(28));

        var bar = UiKit.Slider(card, "HandOverTime", At.Bottom(0, 74, 520, 10), 0, 1, 1, Palette.Amber, Palette.Cream.WithAlpha(0.15f));
        UiKit.Label(card, "HandOverSkip", At.Bottom(0, 18, 600, 40), "Tap or press a key to go on",
            LabelStyle.Body.Sized(24).Coloured(Palette.Grey));

        var behaviour = root.AddComponent<HandOverCard>(c =>
        {
            c.panel = canvasObject;
            c.levelCountText = count;
            c.carriedScoreText = score;
            c.timeBar = bar;
            c.holdsClock = holdsClock;
        });
        // the whole screen is the skip button, last so it is on top of the card's other parts for presses
        var skip = UiKit.Button(canvas, "HandOverSkipButton", At.Fill, "", ButtonStyle.Link, behaviour.Skip);
        skip.IsDefault = true;
        skip.RespondsToEscape = true;
        return behaviour;
    }
}
