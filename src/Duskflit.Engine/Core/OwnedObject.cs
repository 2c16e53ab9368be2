using System;
using System.Runtime.InteropServices;

namespace Duskflit.Engine;

/// <summary>A small state object of the game's own: its fields at birth (one level deep).</summary>
internal sealed class OwnedObject(object live) : OwnedState
{
    private readonly object birth = Copying.Clone(live);
    private readonly Action<object, object> copy = Copying.CopierFor(live.GetType());
    public override void Restore() => copy(birth, live);
}
