using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duskflit.Engine;

/// <summary>Something a copy owns alone, with the contents it had at birth.</summary>
internal abstract class OwnedState
{
    public abstract void Restore();
}
