/*
 * Builds a minimal scene in code: Build places the shared services, a camera and a canvas with the
 * scene's number, the stored score and a menu button, then adds an object whose Start asks the
 * music player to play.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Scenes;

/// <summary>A plain stand-in for a level not built yet: its number, the carried score, Esc back to the menu.</summary>
public abstract class PlaceholderScene(GameOptions options) : SceneDefinition
{
    protected GameOptions Options { get; } = options;

    public override void Build()
    {
        SharedServices.Place(Options);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = Palette.Night);
        var canvas = UiKit.Canvas("Canvas").Transform;
        // Anchor shared by the three rows; each later row changes only its height, from 0.6 to
        // 0.45 to 0.25 of the canvas.
        var row = new Vector2(0.5f, 0.6f);
        UiKit.Label(canvas, "Title", At.Point(row, 0, 0, 900, 120), $"Scene {BuildIndex}", LabelStyle.Title.Sized(72).Coloured(Palette.Cream));
        UiKit.Label(canvas, "Score", At.Point(row with { Y = 0.45f }, 0, 0, 900, 80), "Score: " + PlayerRecord.GetInt("Score"),
            LabelStyle.Body.Sized(44));
        // Without a sound manager the click is skipped and the menu still loads.
        var back = UiKit.Button(canvas, "BackButton", At.Point(row with { Y = 0.25f }, 0, 0, 260, 80), "Menu", ButtonStyle.Primary.Sized(36),
            () => { SoundManager.instance?.playButtonSound(); SceneManager.LoadScene(SceneIds.Menu); });
        back.RespondsToEscape = true;
        new GameObject("Start").AddComponent<PlaceholderStart>();
    }
}

/// <summary>Starts the scene's track once the scene runs.</summary>
public sealed class PlaceholderStart : Behaviour
{
    public override void Start() => MusicPlayer._instance?.playAudio();
}
