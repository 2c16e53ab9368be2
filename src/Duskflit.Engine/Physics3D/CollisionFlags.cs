/*
 * Lets one controller move report several touched sides as bits: floor plus wall gives 5.
 */
using System;

namespace Duskflit.Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
