/*
 * Adds a timer, the doctor's behaviour and the panel's texts to the bare hunt arena, then ends the
 * round in different ways and reads the panel, the clock text and the active scene. Build fills a
 * Round holder while the arena is being built, and the tests work through that holder and the
 * fixture.
 */
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

/// <summary>How the hunt's round ends: the doctor reached near the buzzer, a time-out, a catch by a virus.</summary>
public sealed class RoundEndTests
{
    /// <summary>
    /// The fields are set by the callback in Build, so they can be read once the fixture's
    /// constructor has returned.
    /// </summary>
    private sealed class Round
    {
        public Timer Timer = null!;
        public Text Clock = null!, Title = null!, Line = null!;
        public Doctor Doctor = null!;
        public GameOverReason Reason = null!;
    }

    private static HuntFixture Build(Round r, float gameTime)
    {
        return new HuntFixture(() =>
        {
            r.Clock = new GameObject("TimerText").AddComponent<Text>();
            r.Timer = new GameObject("Timer").AddComponent<Timer>(t => { t.timerText = r.Clock; t.gameTime = gameTime; });
            // Looked up by name, because this runs inside the fixture's constructor, before a test
            // has the fixture to ask.
            var doctor = GameObject.Find("DoctorStandIn")!;
            var panel = GameObject.Find("GameOverPanel")!;
            r.Doctor = doctor.AddComponent<Doctor>();
            r.Title = new GameObject("Title").AddComponent<Text>();
            r.Line = new GameObject("Line").AddComponent<Text>();
            // Shut before the reason is added, so the panel first opens when a round ends.
            panel.SetActive(false);
            r.Reason = panel.AddComponent<GameOverReason>(g => { g.title = r.Title; g.line = r.Line; });
        });
    }

    [Fact]
    public void Reaching_the_doctor_stops_the_clock_so_a_time_out_cannot_cut_the_hand_over_short()
    {
        var r = new Round();
        using var f = Build(r, 3f);
        f.Step();
        f.Seconds(2f);
        r.Doctor.GameObject.SetActive(true); // shown at the twenty-fifth kill
        f.Step();
        // Calls the trigger directly, so the hunter need not walk to the doctor.
        r.Doctor.OnTriggerEnter(f.Hunter!.GetComponent<CharacterController>()!);
        string shown = r.Clock.Value;
        // the 6.5 s hand-over runs far past the 3 s limit
        f.Seconds(5f);
        Assert.Equal(shown, r.Clock.Value);
        Assert.False(f.GameOverPanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Seven seconds after the touch, past the 6.5 s hand-over.
        f.Seconds(2f);
        Assert.Equal(3, f.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void A_time_out_says_times_up_and_a_virus_catch_says_game_over()
    {
        var r = new Round();
        using var f = Build(r, 1f);
        f.Step();
        f.Seconds(1.2f);
        Assert.True(f.GameOverPanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal((GameOverReason.TimeUpTitle, GameOverReason.TimeUpLine), (r.Title.Value, r.Line.Value));
        Assert.True(r.Reason.timeUp);

        // the panel opened again by a catch reads as a catch
        f.GameOverPanel.SetActive(false);
        // Restarts the limit before the clock runs again; otherwise the next step would time out
        // once more and the panel would not read as a catch.
        r.Timer.startTime = Time.GameTime;
        Time.TimeScale = 1f;
        f.Step();
        f.GameOverPanel.SetActive(true);
        Assert.Equal((GameOverReason.CaughtTitle, GameOverReason.CaughtLine), (r.Title.Value, r.Line.Value));
        Assert.False(r.Reason.timeUp);
    }
}
