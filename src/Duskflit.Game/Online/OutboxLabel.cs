using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>The menu's line under the login button: how many best scores wait to be sent, while any wait.</summary>
public sealed class OutboxLabel : Behaviour
{
    public Text? label;

    public override void LateUpdate()
    {
        if (label == null) return;
        // The sender keeps the text it last made: a new string only when the count changes.
        var text = PlayfabFacebook_Controller.SharedInstance?.sender?.WaitingText ?? "";
        if (!ReferenceEquals(text, label.Value)) label.Value = text;
    }
}
