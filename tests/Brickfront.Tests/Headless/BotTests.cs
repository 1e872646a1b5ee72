/*
 * Lets the bot play real battles without a window and judges it by what reaches the game: the
 * tank's path, its sprite, its shells and the sounds played. In each frame bot.Step comes before
 * Engine.Tick, so the tick acts on the input the bot has just given. Play gathers long runs for
 * the roaming and repeatability tests, while the aiming tests set up one enemy and watch six
 * frames.
 */
using System.Numerics;
using Brickfront.Desktop;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

public class BotTests
{
    /// <summary>Plays the endless battle with the bot for a while; returns what it did.</summary>
    private static (List<Vector3> path, int shots, string played) Play(ulong seed, bool buttons, double seconds)
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle, seed);
        // The control scheme is stored before the bot is created and the first frame runs.
        if (buttons) g.Prefs.SetInt(PrefKeys.Button, 1);
        var bot = new Bot(g.Engine);
        var path = new List<Vector3>();
        var shots = 0;
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            bot.Step();
            g.Engine.Tick(GameBoot.FrameTime);
            // Frames without a player tank add no point, so the path can be shorter than the
            // number of frames.
            if (g.Engine.FindWithTag(Tags.Tank) is { } tank) path.Add(tank.Position);
            shots += g.Audio.Played.Count(c => c == "fire");
            // Emptied after each frame, or the same shot would be counted again in the next one.
            g.Audio.Played.Clear();
        }
        // Positions become text with three decimals, so two whole runs can be compared as one
        // string.
        return (path, shots, string.Join(",", path.Select(p => $"{p.X:F3}/{p.Y:F3}")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_drives_and_fires_in_either_control_scheme(bool buttons)
    {
        var (path, shots, _) = Play(seed: 3, buttons, seconds: 20);
        Assert.NotEmpty(path);
        // It roams: the tank gets well away from where it spawned, and it does not stand still for long.
        Assert.Contains(path, p => Vector3.Distance(p, path[0]) > 2f);
        // Finds the longest run of frames without movement; a squared distance below 1e-6 means
        // less than 0.001 units. The limit of 75 frames is 1.25 s at 60 frames per second.
        var longestStill = 0;
        for (int i = 1, run = 0; i < path.Count; i++)
        {
            run = Vector3.DistanceSquared(path[i], path[i - 1]) < 1e-6f ? run + 1 : 0;
            longestStill = Math.Max(longestStill, run);
        }
        Assert.InRange(longestStill, 0, 75);
        // The upper limit allows one shot per 18 frames: 1200 / 18 is 66 in whole numbers, plus
        // one for a shot in the first frame.
        Assert.InRange(shots, 5, 20 * 60 / 18 + 1);
    }

    [Fact]
    public void The_bot_plays_the_same_way_for_the_same_seed()
    {
        Assert.Equal(Play(11, false, 15).played, Play(11, false, 15).played);
    }

    [Theory]
    [InlineData(-3f, 0f, "tank_player_left", 90f)]
    [InlineData(0f, 4f, "tank_player_up", 0f)]
    public void The_bot_turns_toward_an_enemy_in_line_and_fires_at_it(float dx, float dy, string sprite, float shellAngle)
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle, 5);
        Assert.True(g.RunUntil(() => g.Engine.FindWithTag(Tags.Tank) != null, 5));
        var tank = g.Engine.FindWithTag(Tags.Tank)!;
        // One enemy in line with the tank, and nothing else that could pull the bot away; the freeze holds it still.
        foreach (var e in g.Engine.Entities.Where(e => e.Tag is Tags.Enemy or Tags.Born).ToList()) g.Engine.Destroy(e);
        g.Engine.Clone(Scenes.BattleTemplates.Default.Enemies.EnemyTank, tank.Position + new Vector3(dx, dy, 0));
        // The freeze stops enemies only; the player's tank can still turn and fire.
        SV.canMove = false;
        var bot = new Bot(g.Engine);
        var shells = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            bot.Step();
            g.Engine.Tick(GameBoot.FrameTime);
            // Angles are collected in every frame, because a shell may be gone before the last
            // one.
            shells.AddRange(g.Engine.Entities.Where(e => e.Tag == Tags.Player1Bullet).Select(e => e.EulerAngles.Z));
        }
        Assert.Equal(sprite, tank.Get<SpriteRenderer>()!.sprite);
        Assert.Contains("fire", g.Audio.Played);
        Assert.Contains(shellAngle, shells);
    }

    [Fact]
    public void The_bot_does_not_shoot_at_its_own_base()
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle, 5);
        Assert.True(g.RunUntil(() => g.Engine.FindWithTag(Tags.Tank) != null, 5));
        var tank = g.Engine.FindWithTag(Tags.Tank)!;
        // The enemy is beyond the base, on the row the tank starts on.
        foreach (var e in g.Engine.Entities.Where(e => e.Tag is Tags.Enemy or Tags.Born).ToList()) g.Engine.Destroy(e);
        g.Engine.Clone(Scenes.BattleTemplates.Default.Enemies.EnemyTank, new Vector3(4, tank.Position.Y, 0));
        SV.canMove = false;
        var bot = new Bot(g.Engine);
        for (var i = 0; i < 6; i++)
        {
            bot.Step();
            g.Engine.Tick(GameBoot.FrameTime);
        }
        // The bot has turned toward the enemy, so it did notice it, and the missing shot is a
        // choice to hold fire.
        Assert.Equal("tank_player_right", tank.Get<SpriteRenderer>()!.sprite);
        Assert.DoesNotContain("fire", g.Audio.Played);
    }
}
