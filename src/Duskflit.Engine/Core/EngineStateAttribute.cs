using System;

namespace Duskflit.Engine;

/// <summary>
/// Bookkeeping of the engine (registrations, adapter state, caches that stay valid for the same object): a recycled
/// copy of a template keeps it as it is instead of taking it back from the copy's state at birth.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class EngineStateAttribute : Attribute;
