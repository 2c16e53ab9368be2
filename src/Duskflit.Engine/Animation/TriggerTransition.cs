/*
 * Value-compared record pairing a trigger with its target and an optional source.
 */
namespace Duskflit.Engine;

public readonly record struct TriggerTransition(string? From, string Trigger, string To);
