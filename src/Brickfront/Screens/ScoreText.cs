using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>Shows the score of the current game (<see cref="SV.score"/>) on a label, rebuilding the text only when it changes.</summary>
public sealed class ScoreText : Component
{
    public Label? label;

    private int _shown = int.MinValue;

    protected internal override void Update()
    {
        if (label == null || SV.score == _shown) return;
        _shown = SV.score;
        label.text = NumberText.Of(_shown);
    }
}
