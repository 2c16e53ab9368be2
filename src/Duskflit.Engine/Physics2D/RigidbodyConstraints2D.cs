/*
 * Holds the motions a 2D body may have frozen as combinable bits; FreezeAll is 1 + 2 + 4 = 7.
 */
using System;

namespace Duskflit.Engine;

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezeAll = 7 }
