using Brickfront.Runtime;
using Brickfront.Screens;

namespace Brickfront.Scenes;

/// <summary>
/// The score block the end screens share: the score, the high score (raised when beaten) and the "New high score"
/// badge, which blinks and shows only when the high score was just beaten. Both the game-over screens and the closing
/// screen build it with the same names and spacing; only its height on the panel differs.
/// </summary>
public static class ScoreBlock
{
    /// <summary>Builds the block on <paramref name="panel"/>, its "SCORE" caption at <paramref name="top"/>.</summary>
    public static void Build(Engine engine, Entity panel, float top)
    {
        UiKit.Text(engine, "ScoreCaption", panel, 640, top, "SCORE", 2f, UiKit.CaptionColour, 300);
        var score = UiKit.Text(engine, "score", panel, 640, top + 34, "0", 4f, UiKit.TextColour, 400);
        score.Entity.Add(new ScoreText { label = score });

        UiKit.Text(engine, "HighScoreCaption", panel, 640, top + 86, "HIGH SCORE", 2f, UiKit.CaptionColour, 300);
        var high = UiKit.Text(engine, "highScore", panel, 640, top + 120, "0", 4f, UiKit.TitleColour, 400);
        var records = high.Entity.Add(new Records { highScore = high });
        var badge = UiKit.Text(engine, "NewHighScore", panel, 640, top + 166, "New high score", 3f, UiKit.TitleColour, 500);
        badge.Entity.Add(new Blink());
        badge.Entity.SetActive(false);
        engine.CreateEntity("HighScoreBadge").Add(new HighScoreBadge { records = records, badge = badge.Entity });
    }
}
