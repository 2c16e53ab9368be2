using System;
using System.Collections;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// The timed screens the three round controllers share: the revive count-down and the purchase status line. Each
/// controller keeps its own sequences by name and says what its level does once the count-down is over.
/// </summary>
public static class RoundScreens
{
    private static readonly WaitForSecondsRealtime CountdownStep = new(1f);
    private static readonly WaitForSecondsRealtime StatusTime = new(1f);

    /// <summary>Three, two, one on real time (whatever the speed factor), then the panel goes and <paramref name="then"/> runs.</summary>
    public static IEnumerator CountDown(GameObject? panel, Text? digits, Action then)
    {
        panel?.SetActive(true);
        Show(digits, "3");
        yield return CountdownStep;
        Show(digits, "2");
        yield return CountdownStep;
        Show(digits, "1");
        yield return CountdownStep;
        Show(digits, "0");
        panel?.SetActive(false);
        then();
    }

    /// <summary>Shows a purchase message for a second of real time; a newer message is cut short by an older one's hide.</summary>
    public static IEnumerator Status(Text? label, string msg)
    {
        if (label != null) label.Value = msg;
        label?.GameObject.SetActive(true);
        yield return StatusTime;
        label?.GameObject.SetActive(false);
    }

    private static void Show(Text? digits, string digit)
    {
        if (digits != null) digits.Value = digit;
    }
}
