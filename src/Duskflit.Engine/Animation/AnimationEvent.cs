/*
 * Pairs a clip time with a method name; AnimationClip.Event appends these unsorted.
 */
namespace Duskflit.Engine;

public readonly record struct AnimationEvent(float Time, string MethodName);
