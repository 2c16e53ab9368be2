/*
 * Writes an array's birth elements back into the same instance; the clone is shallow, so objects
 * it references keep later changes.
 */
using System;
using System.Runtime.InteropServices;

namespace Duskflit.Engine;

internal sealed class OwnedArray(Array live) : OwnedState
{
    private readonly Array birth = (Array)live.Clone();
    public override void Restore() => Array.Copy(birth, live, birth.Length);
}
