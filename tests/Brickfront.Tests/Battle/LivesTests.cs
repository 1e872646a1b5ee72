/*
 * Checks how losing tanks or the base costs lives, brings respawns and ends the battle. Most tests
 * build a quiet battle, cause a loss with ShootTank or BreakBase, then step game time to just
 * before and just after a delay and compare PlayerManager with what the screen shows. Two delays
 * matter: 0.6 s from the loss to the respawn marker, then 0.8 s until the marker becomes a tank.
 * The last two tests cover a field without a manager and the clearing of the static
 * PlayerManager.Instance.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

public class LivesTests
{
    /// <summary>
    /// Reads the text on screen rather than pm.lifeValue, because the two can differ: after a
    /// defeat the label keeps its last text. A missing label fails the test with a null reference.
    /// </summary>
    private static string LivesLabel(TestGame g) => g.Engine.Find("playerLifeValueText")!.Get<Label>()!.text;

    [Fact]
    public void Three_tanks_in_all_each_respawn_0_6_s_after_the_loss_and_the_third_loss_ends_the_battle()
    {
        var g = Battle.QuietUnlimited(4);
        var pm = g.Manager();
        g.Frames(1);
        Assert.Equal("2", LivesLabel(g));

        // lifeValue counts spare tanks: 2 at the start, 1 and 0 after the first two losses, so the
        // third loss finds none left.
        foreach (var expected in new[] { "1", "0" })
        {
            var before = LivesLabel(g);
            g.ShootTank();
            g.Seconds(0.55);
            Assert.Equal(before, LivesLabel(g)); // the label changes only with the respawn
            Assert.Equal(0, g.Count(Tags.Born));
            g.Seconds(0.1);
            Assert.Equal(expected, LivesLabel(g));
            var marker = g.Engine.Entities.Single(e => e.Tag == Tags.Born && !e.IsDestroyed);
            Assert.Equal(new Vector3(-2, -6, 0), marker.Position);
            // Enemy markers are children of the map builder; the player's has no parent.
            Assert.Null(marker.Parent);
            Assert.True(marker.Get<Born>()!.isPlayer);
            Assert.Null(g.Tank());
            // The marker is about 0.05 s old here, so 0.8 s more takes it just past its own 0.8 s.
            g.Seconds(0.8);
            Assert.NotNull(g.Tank());
            Assert.False(pm.isDefeat);
        }

        g.ShootTank();
        g.Seconds(0.55);
        Assert.False(pm.isDefeat);
        g.Seconds(0.1);
        Assert.True(pm.isDefeat);
        // The last loss turns into the defeat and takes nothing more, so the count stops at 0 and
        // does not reach -1.
        Assert.Equal(0, pm.lifeValue);
        Assert.Equal("0", LivesLabel(g));
        // Longer than 0.6 + 0.8 s, so a respawn wrongly scheduled by the last loss would show up.
        g.Seconds(2);
        Assert.Null(g.Tank());
        Assert.Equal(0, g.Count(Tags.Born));
    }

    [Fact]
    public void With_no_spare_life_the_first_loss_ends_the_battle()
    {
        var g = Battle.QuietUnlimited(4);
        var pm = g.Manager();
        pm.lifeValue = 0;
        g.ShootTank();
        g.Seconds(0.7);
        Assert.True(pm.isDefeat);
        Assert.Equal(0, g.Count(Tags.Born));
    }

    [Fact]
    public void A_broken_base_ends_the_battle_at_once_whatever_the_lives()
    {
        var g = Battle.QuietUnlimited(4);
        var pm = g.Manager();
        g.WaitForTank();
        g.BreakBase();
        Assert.True(pm.isDefeat);
        // Both spare lives are left, which shows that this defeat does not go through the life
        // count.
        Assert.Equal(2, pm.lifeValue);
    }

    [Fact]
    public void A_respawn_scheduled_before_the_defeat_still_runs_and_a_loss_after_it_is_ignored()
    {
        var g = Battle.QuietUnlimited(4);
        var pm = g.Manager();
        g.ShootTank();
        g.Seconds(0.2);
        g.BreakBase();
        g.Seconds(0.5);
        // The loss came first, so its respawn falls due at 0.6 s, after the base broke, and still
        // takes a life: 2 - 1 = 1.
        Assert.Equal(1, pm.lifeValue);
        Assert.Equal("2", LivesLabel(g)); // the labels keep their last text after the defeat
        g.Seconds(0.8);
        var tank = g.Tank();
        Assert.NotNull(tank);

        g.ShootTank();
        // Well past the 0.6 s delay; an unchanged count and no marker show that the second loss
        // scheduled nothing.
        g.Seconds(1);
        Assert.Equal(1, pm.lifeValue);
        Assert.Equal(0, g.Count(Tags.Born));
    }

    /// <summary>
    /// With both flags set the unlimited scene wins; with neither, the defeat loads nothing and the
    /// battle scene stays.
    /// </summary>
    [Theory]
    // unlimited stage  scene loaded (-1: none)
    [InlineData(true, false, SceneIndex.UnlimitedGameOver)]
    [InlineData(false, true, SceneIndex.StageGameOver)]
    [InlineData(true, true, SceneIndex.UnlimitedGameOver)]
    [InlineData(false, false, -1)]
    public void After_a_defeat_the_panel_slides_up_and_the_game_over_scene_of_the_mode_follows_5_s_later(bool unlimited, bool stage, int scene)
    {
        var g = Battle.QuietUnlimited(6);
        SV.unlimited = unlimited;
        SV.stage = stage;
        var panel = g.Engine.Find("GameOverUI")!;
        Assert.Equal(-9f, panel.Position.Y);
        g.Seconds(1);
        Assert.Equal(-9f, panel.Position.Y);

        g.BreakBase();
        var defeatedAt = g.Engine.Time.Now;
        var loads = g.Engine.SceneLoads;
        var heights = new List<float>();
        // The 8 s limit ends the loop for the row that loads no scene. The height is noted before
        // each frame, so the panel is not read after a load.
        while (g.Engine.SceneLoads == loads && g.Engine.Time.Now - defeatedAt < 8)
        {
            heights.Add(panel.Position.Y);
            g.Frames(1);
        }

        // 3 units per second, never down, stopping within one physics step above 0.
        Assert.InRange(heights[59], -9f + 2.9f, -9f + 3.1f);
        for (var i = 1; i < heights.Count; i++) Assert.True(heights[i] >= heights[i - 1]);
        // One physics step is 0.02 s, so at 3 units per second the panel can overshoot 0 by at
        // most 0.06. The climb from -9 takes about 3 s and is over before the scene changes.
        Assert.InRange(heights[^1], 0f, 0.06f + 1e-4f);
        if (scene < 0)
        {
            Assert.Equal(loads, g.Engine.SceneLoads);
            Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
            return;
        }
        Assert.Equal(scene, g.Engine.ActiveScene);
        Assert.InRange(g.Engine.Time.Now - defeatedAt, 5.0 - 0.04, 5.0 + 0.04);
    }

    [Fact]
    public void Without_a_manager_the_tank_the_base_and_the_marker_do_their_part_and_nothing_throws()
    {
        var g = Battle.Bare();
        var heart = g.Clone(Battle.T.Base, 0, 0);
        g.Clone(Battle.T.SpawnMarker, 3, 0).Get<Born>()!.isPlayer = true;
        g.Seconds(1);
        g.ShootTank();
        // Starts one unit above the base and points down, so it flies straight into it.
        g.Engine.Clone(Battle.T.Enemies.EnemyShell, new Vector3(0, 1, 0), new Vector3(0, 0, 180));
        g.Seconds(1);
        Assert.Equal("base_broken", heart.Get<SpriteRenderer>()!.sprite);
        Assert.Null(PlayerManager.Instance);
    }

    [Fact]
    public void The_manager_of_an_ended_scene_is_no_longer_the_instance()
    {
        var g = Battle.Unlimited(1);
        g.Frames(1);
        var pm = PlayerManager.Instance;
        Assert.NotNull(pm);
        Assert.Same(g.Manager(), pm);
        g.Engine.LoadScene(0);
        // The frame after the load lets the old scene go, and the static reference must go with
        // it.
        g.Frames(1);
        Assert.Null(PlayerManager.Instance);
    }
}
