using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>Shows the Zorbits balance inside a sentence ("You have {0} Zorbits"), rebuilt only when the balance changes.</summary>
public sealed class BalanceLabel : Behaviour
{
    public Text? label;
    /// <summary>{0} is the balance; {1} is "Zorbit" or "Zorbits".</summary>
    public string format = "{0} {1}";

    private int shown = int.MinValue;

    public override void Awake()
    {
        label ??= GetComponent<Text>();
        // the text of the balance at load is made now, so a panel shown mid-round builds nothing
        Update();
    }

    public override void Update()
    {
        int balance = PlayerRecord.GetInt(PurchaseController.BalanceKey);
        if (balance == shown || label == null) return;
        shown = balance;
        label.Value = string.Format(CultureInfo.InvariantCulture, format, balance, balance == 1 ? "Zorbit" : "Zorbits");
    }
}
