using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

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
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>().Stretch();
        canvas.AddComponent<Canvas>();
        var title = UIRect.Create("Title", canvas.Transform).Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900, 120));
        title.GameObject.AddComponent<Text>(t => { t.Value = $"Scene {BuildIndex}"; t.FontSize = 72; });
        var score = UIRect.Create("Score", canvas.Transform).Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(900, 80));
        score.GameObject.AddComponent<Text>(t => { t.Value = "Score: " + PlayerRecord.GetInt("Score"); t.FontSize = 44; });
        var back = UIRect.Create("BackButton", canvas.Transform).Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(260, 80));
        back.GameObject.AddComponent<Image>(i => { i.Color = Palette.Button; i.CornerRadius = 20; });
        back.GameObject.AddComponent<Button>(b => { b.RespondsToEscape = true; b.AddListener(() => { SoundManager.instance?.playButtonSound(); SceneManager.LoadScene(0); }); });
        var start = new GameObject("Start");
        start.AddComponent<PlaceholderStart>();
        var label = UIRect.Create("Label", back.Transform).Stretch();
        label.GameObject.AddComponent<Text>(t => { t.Value = "Menu"; t.FontSize = 36; });
    }
}

/// <summary>Starts the scene's track once the scene runs.</summary>
public sealed class PlaceholderStart : Behaviour
{
    public override void Start() => MusicPlayer._instance?.playAudio();
}
