using Duskflit.Engine;

namespace Duskflit.Game.Menu;

/// <summary>The privacy-policy link.</summary>
#pragma warning disable CS8981 // the game's own name for it
public sealed class poli : Behaviour
#pragma warning restore CS8981
{
    public string url = "";

    public void PolUrl()
    {
        // No address set: nothing to open.
        if (string.IsNullOrEmpty(url)) return;
        GameEngine.Current?.Platform.Services.OpenUrl(url);
    }
}
