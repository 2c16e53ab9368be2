using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Scenes;

/// <summary>A plain stand-in for a level not built yet: its number, the carried score, Esc back to the menu.</summary>
public abstract class PlaceholderScene(GameOptions options) : SceneDefinition
{
    protected GameOptions Options { get; } = options;

    public override void Build()
    {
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
        back.GameObject.AddComponent<Button>(b => { b.RespondsToEscape = true; b.AddListener(() => SceneManager.LoadScene(0)); });
        var label = UIRect.Create("Label", back.Transform).Stretch();
        label.GameObject.AddComponent<Text>(t => { t.Value = "Menu"; t.FontSize = 36; });
    }
}

public sealed class MenuSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 0;
    public override string Name => "Menu";
}

public sealed class CaveFlightSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 1;
    public override string Name => "CaveFlight";
}

public sealed class VirusHuntSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 2;
    public override string Name => "VirusHunt";
}

public sealed class SpaceSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 3;
    public override string Name => "Space";
    public override Vector2 Resolution => new(720, 1280);
}
