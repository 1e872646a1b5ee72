using Brickfront.Content;
using Brickfront.Editor;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// The map templates of the fifty stages, made from their map files: each brings the stage's base and terrain as its
/// children, the stage's clear rule and its mix of enemy kinds. The map of stage N is named "mapN".
/// </summary>
public static class StageTemplates
{
    private static readonly Lazy<Template?[]> shared = new(() => Create(BattleTemplates.Default));

    /// <summary>Entry N (1 to 50) is stage N's map template; entry 0 is empty.</summary>
    public static Template?[] Maps => shared.Value;

    public static Template?[] Create(BattleTemplates t)
    {
        var maps = new Template?[StageLibrary.StageCount + 1];
        for (var n = 1; n <= StageLibrary.StageCount; n++) maps[n] = Map(n, StageLibrary.Stage(n), t);
        return maps;
    }

    /// <summary>The map template of a stage layout, carrying the clear rule of stage <paramref name="stage"/>.</summary>
    public static Template Map(int stage, StageLayout layout, BattleTemplates t) =>
        Map(StageClearRule.NameOf(stage), layout, t, () => new StageClearRule { stage = stage });

    /// <summary>The map template of the custom stage being played (<see cref="CustomPlay"/>), or null.</summary>
    public static Template? CustomMap(BattleTemplates t) =>
        CustomPlay.Layout is { } layout ? Map(CustomPlay.MapName, layout, t, () => new CustomStageRule()) : null;

    /// <summary>
    /// The map template of a stage layout named <paramref name="name"/>: its base and terrain as children, the rule
    /// <paramref name="rule"/> makes (how the stage ends) and its mix of enemy kinds.
    /// </summary>
    public static Template Map(string name, StageLayout layout, BattleTemplates t, Func<Component> rule)
    {
        var enemies = layout.EnemyKindList();
        return new Template(name, e =>
        {
            for (var r = 0; r < StageLayout.Size; r++)
                for (var c = 0; c < StageLayout.Size; c++)
                {
                    var piece = layout[r, c] switch
                    {
                        StageCell.Brick => t.Brick,
                        StageCell.Steel => t.Steel,
                        StageCell.Water => t.Water,
                        StageCell.Bush => t.Bush,
                        StageCell.Base => t.Base,
                        _ => null,
                    };
                    // In a two-player battle the second player's spawn cell is kept clear (the built-in stages leave it
                    // empty; a stage of the player's own may not); a bush there stops nothing and stays.
                    if (piece != null && !(Team.Coop && piece != t.Bush && StageLayout.WorldOf(r, c) == Team.SpawnCells[1]))
                        e.Engine.Clone(piece, StageLayout.WorldOf(r, c), default, e);
                }
            e.Add(rule());
            e.Add(new StageEnemyMix { enemyList = (int[])enemies.Clone() });
        });
    }
}
