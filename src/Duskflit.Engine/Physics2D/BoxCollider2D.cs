/*
 * Gives a collider its box size; setting it bumps ShapeVersion, so physics rereads the shape.
 */
using System.Numerics;

namespace Duskflit.Engine;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeVersion++;
        }
    }
}
