using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>
/// The pop-ups of one screen, shown one at a time: the one that opens last hides the others, and closing it shows
/// none of them back. A member that takes typing (a login dialog) keeps its place while it is open: what opens
/// meanwhile stays shut, its content kept for the next time it opens. Checked late in the frame, after every
/// handler and answer of the frame has run and before it is drawn.
/// </summary>
public sealed class ModalGroup : Behaviour
{
    private readonly List<GameObject> members = new();
    private readonly List<bool> takesTyping = new();
    private readonly List<bool> wasShown = new();

    public void Add(GameObject root, bool typing = false)
    {
        members.Add(root);
        takesTyping.Add(typing);
        wasShown.Add(root.ActiveSelf);
    }

    public override void LateUpdate()
    {
        int newest = -1, keeper = -1;
        for (int i = 0; i < members.Count; i++)
        {
            bool shown = Shown(i);
            if (shown && !wasShown[i] && (newest < 0 || takesTyping[i] || !takesTyping[newest])) newest = i;
            if (shown && wasShown[i] && takesTyping[i]) keeper = i;
        }
        if (keeper >= 0) newest = keeper;
        if (newest >= 0)
        {
            for (int i = 0; i < members.Count; i++)
                if (i != newest && Shown(i)) members[i].SetActive(false);
        }
        for (int i = 0; i < members.Count; i++) wasShown[i] = Shown(i);
    }

    private bool Shown(int i) => !members[i].IsDestroyed && members[i].ActiveSelf;
}
