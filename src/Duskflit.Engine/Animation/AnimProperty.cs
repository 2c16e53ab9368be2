/*
 * Selects what an AnimationTrack drives; Active and SpriteFrame step, the rest interpolate.
 */
namespace Duskflit.Engine;

public enum AnimProperty
{
    PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, Scale, RotationX, RotationY, RotationZ,
    ColorR, ColorG, ColorB, Alpha, Active, SpriteFrame, FillAmount,
}
