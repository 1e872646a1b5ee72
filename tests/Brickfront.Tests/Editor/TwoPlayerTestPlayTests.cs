using System.Numerics;
using Brickfront.Editor;
using Brickfront.Runtime;
using Brickfront.PlayerTank;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Editor;

/// <summary>The editor's test play and the custom page's play follow the mode screen's choice of two players.</summary>
public class TwoPlayerTestPlayTests
{
    private static bool BothTanks(TestGame g) => Player.Of(g.Engine, 0) != null && Player.Of(g.Engine, 1) != null;

    [Fact]
    public void A_test_play_of_two_players_brings_both_tanks_and_keeps_the_second_players_cell_clear()
    {
        var g = new TestGame(SceneIndex.Editor);
        g.Prefs.SetInt(Team.PrefKey, 2);
        g.Engine.LoadSceneNow(SceneIndex.MainMenu); // the menu takes up the remembered choice
        g.Engine.LoadSceneNow(SceneIndex.Editor);
        g.Frames(2);
        var editor = g.Engine.FindObjectOfType<StageEditor>()!;
        // Steel on the cell right of the base's walls: the second player's spawn cell in a two-player battle.
        editor.Pick(Tile.Steel);
        editor.Editing.PaintOnce(12, 8);
        Assert.True(g.Click("TestPlay"));
        g.Frames(2);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.True(g.RunUntil(() => BothTanks(g), 5));
        Assert.Equal(new Vector3(2, -6, 0), Player.Of(g.Engine, 1)!.Position);
        Assert.DoesNotContain(g.Engine.Entities, e => !e.IsDestroyed && e.Tag == Tags.Barriar && e.Position == new Vector3(2, -6, 0));
    }

    [Fact]
    public void A_custom_stage_played_from_its_page_by_two_has_both_tanks()
    {
        var folder = new MemoryStageFolder();
        new CustomStageStore(folder).Save("Alpha", new StageDraft(), null, out _);
        var g = new TestGame(SceneIndex.Editor, stageFolder: folder);
        g.Frames(2);
        g.Prefs.SetInt(Team.PrefKey, 2); // chosen on the mode screen before the editor was opened
        Assert.True(g.Click("BackMenu"));
        g.Frames(3);
        Assert.Equal(2, Team.players);
        Assert.True(g.Click("PlayCustom1"));
        g.Frames(3);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.True(g.RunUntil(() => BothTanks(g), 5));
    }
}
