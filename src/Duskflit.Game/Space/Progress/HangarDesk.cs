using System.Globalization;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Space;

/// <summary>
/// The hangar's till: a ship's buy button pays its price in Zorbits before the store entry marks the ship owned, and
/// the line under the ships says what was spent (or what is missing). Selecting stays the entry's own business.
/// </summary>
public sealed class HangarDesk : Behaviour
{
    public Text? statusText;
    public Color doneColor = new(0.36f, 1f, 0.54f);
    public Color refusedColor = new(1f, 0.48f, 0.56f);

    /// <summary>Buys the entry's ship for <paramref name="price"/> Zorbits, when the balance holds it.</summary>
    public void Buy(StoreItem item, string shipName, int price)
    {
        Frame.SoundManager.instance?.playButtonSound();
        if (PlayerRecord.GetInt(item.ItemID) == 1) return;
        int balance = PlayerRecord.GetInt(PurchaseController.BalanceKey);
        var till = PurchaseController._instance;
        if (price > 0 && (till == null || balance < price))
        {
            Show(till == null
                ? "The store is closed right now."
                : $"Not enough Zorbits for the {shipName}: you have {balance}.", refusedColor);
            return;
        }
        if (price > 0) till!.purchaseZorbits(-price);
        item.Buy_Ship();
        Show($"{shipName} bought: {Zorbits(price)} spent.", doneColor);
    }

    public static string Zorbits(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " Zorbit" : " Zorbits");

    private void Show(string line, Color colour)
    {
        if (statusText == null) return;
        statusText.Value = line;
        statusText.Color = colour;
    }
}
