/*
 * Checks that quitting the engine calls OnApplicationQuit once on each behaviour that exists when
 * the quit begins: a kept one, a switched-off one, and those sharing the pass with one that
 * throws. The fixture's scene sets up the four behaviours, one step runs, and the counters are
 * read after Quit.
 */
using System;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class QuitTests
{
    private sealed class Keeper : Behaviour
    {
        public int Quits;
        public Action? OnQuit;
        public override void OnApplicationQuit()
        {
            // Counted before the handler runs, so a behaviour whose handler throws still shows one
            // call.
            Quits++;
            OnQuit?.Invoke();
        }
    }

    [Fact]
    public void Quitting_tells_every_behaviour_once_kept_services_and_switched_off_ones_included_and_a_failure_stops_no_one()
    {
        Keeper service = null!, round = null!, off = null!, faulty = null!, late = null!;
        using var f = new EngineFixture(() =>
        {
            var kept = new GameObject("Service");
            GameObject.DontDestroyOnLoad(kept);
            service = kept.AddComponent<Keeper>();
            faulty = new GameObject("Faulty").AddComponent<Keeper>(k => k.OnQuit = () => throw new InvalidOperationException("boom"));
            round = new GameObject("Round").AddComponent<Keeper>();
            off = new GameObject("Off").AddComponent<Keeper>(k => k.Enabled = false);
        });
        f.AllowedErrors.Add("OnApplicationQuit");
        f.Step();
        // a behaviour made while the others hear the quit is not called in the same pass
        round.OnQuit = () => late = new GameObject("Late").AddComponent<Keeper>();

        // The second call must notify no one again, or the counters below would read 2.
        f.Engine.Quit();
        f.Engine.Quit();

        Assert.Equal(1, service.Quits);
        Assert.Equal(1, round.Quits);
        Assert.Equal(1, off.Quits);
        Assert.Equal(1, faulty.Quits);
        Assert.Equal(0, late.Quits);
        Assert.Contains(f.LogLines.Errors, e => e.Contains("Faulty") && e.Contains("boom"));
    }
}
