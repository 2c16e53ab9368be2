using System.Runtime.CompilerServices;

namespace Duskflit.Engine.Tests;

/// <summary>
/// The engine fills the runtime's type-cast cache on a worker as it first starts. On a busy machine that fill can
/// still be under way when an allocation test measures, and the cache then grows on the test's own thread: a test
/// process waits for the fill once, before any test runs, as a game's first level does in practice.
/// </summary>
internal static class CastCacheReady
{
#pragma warning disable CA2255 // a test assembly's own set-up, not a library's
    [ModuleInitializer]
    internal static void Wait() => CastCacheFill.Start().Wait();
#pragma warning restore CA2255
}
