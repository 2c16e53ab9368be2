using System;
using System.IO;
using Xunit;
using Xunit.Abstractions;

namespace Duskflit.Desktop.Tests;

/// <summary>
/// Runs the real window and checks the picture it saved. Needs a display; without one each test reports
/// itself skipped (CI runs under a virtual screen).
/// </summary>
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(0, 60)]
    [InlineData(1, 60)]
    [InlineData(2, 180)] // the hunt opens under a black cover for its first 2 s
    [InlineData(3, 60)]
    public void Each_scene_draws_a_picture(int scene, int frames)
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window smoke test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            var shot = Path.Combine(dir, "shots", "menu.png");
            var (code, stdout, stderr) = HostProcess.Run("--data-dir", dir, "--scene", scene.ToString(), "--frames", frames.ToString(), "--screenshot", shot, "--seed", "1");
            output.WriteLine(stdout);
            Assert.True(code == 0, $"exit {code}\n{stderr}");
            Assert.True(File.Exists(shot), "no screenshot written");
            var pic = new Picture(shot);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours() > 16, $"only {pic.DistinctColours()} colours");
            Assert.True(pic.DominantShare() < 0.97, $"one colour covers {pic.DominantShare():P0}");
            Assert.True(File.Exists(Path.Combine(dir, "record.db")), "the record was not opened");
            Assert.Contains("First frame drawn", File.ReadAllText(Path.Combine(dir, "duskflit.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Portrait_scene_is_letterboxed_between_dim_bands()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window smoke test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            // after the opening cover has faded (one second)
            var shot = Path.Combine(dir, "space.png");
            var (code, _, stderr) = HostProcess.Run("--data-dir", dir, "--scene", "3", "--frames", "90", "--screenshot", shot);
            Assert.True(code == 0, stderr);
            var pic = new Picture(shot);
            // 720×1280 in 1280×720: 405 px wide, centred, bands of 437 px either side.
            var band = pic.At(100, 360);
            var scene = pic.At(640, 5);
            Assert.Equal(band, pic.At(1180, 360));
            Assert.True(Brightness(scene) > Brightness(band), $"scene {scene} should be brighter than band {band}");
            Assert.Equal(band, pic.At(436, 360));
            Assert.NotEqual(band, pic.At(440, 5));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Meshes_are_lit_and_face_the_right_way()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window smoke test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            var shot = Path.Combine(dir, "lit.png");
            var (code, _, stderr) = HostProcess.Run("--data-dir", dir, "--test-scene", "3d", "--frames", "5", "--screenshot", shot);
            Assert.True(code == 0, stderr);
            var pic = new Picture(shot);
            // A red cube straight ahead, a green one to the right (+x), a blue one above (+y).
            var ahead = pic.At(640, 360);
            Assert.True(ahead.R > 120 && ahead.G < 90 && ahead.B < 90, $"ahead {ahead}");
            var right = pic.At(860, 360);
            Assert.True(right.G > 120 && right.R < 90, $"right {right}");
            var above = pic.At(610, 150);
            Assert.True(above.B > 90 && above.R < 90, $"above {above}");
            // A flat sprite below them, its arrow pointing right (+x): wide on the left, narrow on the right.
            var wide = pic.At(530, 600);
            Assert.True(wide.R > 200 && wide.G > 100 && wide.B < 100, $"sprite left {wide}");
            Assert.True(Brightness(pic.At(750, 600)) < 150, "the sprite's arrow does not point right");
            // Lit from the left: a cube's left (front) face is brighter than its right face.
            Assert.True(Brightness(pic.At(600, 360)) > Brightness(pic.At(700, 360)) + 30, "the light does not shade the faces");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Sounds_and_sharing_work_in_a_running_window()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window smoke test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            // ALSA's null device: a sound card that plays into nothing, so the voices are real.
            File.WriteAllText(Path.Combine(dir, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var env = new System.Collections.Generic.Dictionary<string, string> { ["HOME"] = dir };
            var shot = Path.Combine(dir, "share.png");
            var (code, stdout, stderr) = HostProcess.Run(env, "--data-dir", dir, "--test-scene", "2d", "--frames", "100", "--screenshot", shot, "--seed", "1");
            Assert.True(code == 0, $"exit {code}\n{stderr}");
            // The scene shares on its third frame: the text goes to the clipboard and a toast says so. Seeded, the
            // 100 frames are 1.7 s of clock whatever the machine's load, inside the toast's 2 s.
            var log = File.ReadAllText(Path.Combine(dir, "duskflit.log"));
            Assert.Contains("Share text copied to the clipboard", log);
            var toast = new Picture(shot).At(462, 632);
            Assert.True(toast.R < 40 && toast.B > toast.R, $"no notice toast at the bottom: {toast}");
            if (log.Contains("No audio device")) output.WriteLine("No sound card even with ALSA's null device: only the silent path ran.");
            Assert.DoesNotContain("could not be loaded", log + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_bad_option_exits_with_2_and_leaves_the_data_folder_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "duskflit-untouched-" + Guid.NewGuid().ToString("N"));
        var (code, _, stderr) = HostProcess.Run("--data-dir", dir, "--scene", "9");
        Assert.Equal(2, code);
        Assert.Contains("--scene must be 0 to 3", stderr);
        Assert.Contains("usage:", stderr);
        Assert.False(Directory.Exists(dir), "the data folder was created");
    }

    private static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;
}
