/*
 * Plays battles for two and checks what belongs to each player and what the team shares. Coop sets
 * the static game state, loads the scene and swaps out the enemy markers; WaitForTank then runs
 * the game until a player's tank is ready, and Shoot destroys that tank. Outcome uses the bare
 * scene instead, to compare the two players' shells hit for hit. Player indexes start at 0 in the
 * code, while labels and messages count from 1. SV, Team and PlayerManager.Instance are static, so
 * the order of the set-up in Coop matters.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

/// <summary>Two players in the real battle scenes: the second tank, lives each, defeat, partner shells, pickups and kills.</summary>
public class TwoPlayerTests
{
    /// <summary>A two-player battle of <paramref name="scene"/>, its enemies held back as in <see cref="Battle.QuietUnlimited"/>.</summary>
    internal static TestGame Coop(int scene = SceneIndex.UnlimitedBattle, bool quiet = true, ulong seed = 4)
    {
        // Instance is static, so a manager left by an earlier test would otherwise still be there
        // when the new game starts.
        PlayerManager.Instance = null;
        var g = new TestGame(SceneIndex.MainMenu, seed);
        // Must come before the scene is loaded, because the number of players decides what it
        // holds: with one player there is no second tank, control or lives label.
        Team.players = 2;
        if (scene == SceneIndex.UnlimitedBattle) SV.unlimited = true;
        else
        {
            SV.stage = true;
            SV.selectedLevel = 1;
        }
        g.Engine.LoadSceneNow(scene);
        g.Frames(1);
        if (quiet && g.Engine.FindObjectOfType<BattlefieldBuilder>() is { } builder)
        {
            // The swap is made in a copy, so the array the builder was given keeps its marker. The
            // spawn marker sits at index 6 in a MapCreation and at index 1 in the other kind of
            // builder; with an empty piece there, later enemy spawns bring nothing to life.
            builder.itemList = builder.itemList.ToArray();
            builder.itemList[builder is MapCreation ? 6 : 1] = Stubs.Piece;
        }
        return g;
    }

    private static Player? TankOf(TestGame g, int player) => Player.Of(g.Engine, player);

    private static Player WaitForTank(TestGame g, int player)
    {
        // The null-conditional covers two waits at once: for the tank to exist and for its sr to
        // be set. After 5 s of game time the test fails here, so callers never receive null.
        Assert.True(g.RunUntil(() => TankOf(g, player)?.sr != null, 5), $"no tank of player {player + 1} appeared");
        return TankOf(g, player)!;
    }

    /// <summary>An enemy shell dropped onto a player's tank once its spawn shield is cut short.</summary>
    private static void Shoot(TestGame g, int player)
    {
        var tank = WaitForTank(g, player);
        // The spawn shield lasts 4 s after each appearance, and a shell that hits during it would
        // not destroy the tank.
        tank.isDefended2 = false;
        // Starts one unit above the tank and is turned by 180 degrees, so it flies straight down
        // onto it.
        g.Engine.Clone(Battle.T.Enemies.EnemyShell, tank.Position + new Vector3(0, 1.0f, 0), new Vector3(0, 0, 180));
        Assert.True(g.RunUntil(() => tank.Entity.IsDestroyed, 1), "the shell did not destroy the tank");
    }

    private static string Label(TestGame g, string name) => g.Engine.Find(name)!.Get<Label>()!.text;

    [Theory]
    [InlineData(SceneIndex.UnlimitedBattle)]
    [InlineData(SceneIndex.StageBattle)]
    public void Each_player_gets_a_tank_beside_the_base_with_the_same_shield_speed_and_its_own_look(int scene)
    {
        var g = Coop(scene);
        var first = WaitForTank(g, 0);
        var second = WaitForTank(g, 1);
        Assert.Equal(new Vector3(-2, -6, 0), first.Position);
        Assert.Equal(new Vector3(2, -6, 0), second.Position);
        Assert.Equal((0, 1), (first.playerIndex, second.playerIndex));
        Assert.Equal(Tags.Tank, second.Entity.Tag);
        Assert.Equal(first.moveSpeed, second.moveSpeed);
        Assert.Equal("tank_partner_up", second.sr!.sprite);
        Assert.NotEqual(first.sr!.sprite, second.sr.sprite);

        // The same 4 s spawn shield.
        Assert.True(second.isDefended2);
        // The two waits bracket the end of the shield: still up after 3.9 s, gone after 4.1 s.
        g.Seconds(Player.SpawnShieldSeconds - 0.1);
        Assert.True(second.isDefended2);
        g.Seconds(0.2);
        Assert.False(first.isDefended2);
        Assert.False(second.isDefended2);
        // The 2 counts spare tanks, without the one on the field, so each player can lose three
        // before being out.
        Assert.Equal(("2", "2", "0", "0"), (Label(g, "P1Lives"), Label(g, "P2Lives"), Label(g, "P1Kills"), Label(g, "P2Kills")));
    }

    [Fact]
    public void A_one_player_battle_has_no_second_tank_and_no_second_controls()
    {
        var g = Battle.Unlimited();
        g.Seconds(2);
        Assert.Equal(1, g.Count(Tags.Tank));
        Assert.NotNull(Player.Of(g.Engine, 0));
        Assert.Null(Player.Of(g.Engine, 1));
        // The second control and label do not exist at all in a one-player battle, rather than
        // being hidden.
        Assert.Null(g.Engine.Find(ButtonControl.EntityName(1)));
        Assert.Null(g.Engine.Find("P2Lives"));
    }

    [Fact]
    public void Each_player_steers_and_fires_only_their_own_tank()
    {
        var g = Coop();
        var first = WaitForTank(g, 0);
        var second = WaitForTank(g, 1);
        g.Seconds(0.1);
        var (p1, p2) = (first.Position, second.Position);

        // "H2" is the second player's horizontal axis. Half a second at 3 units per second gives
        // about 1.5, of which more than 1.3 is required, while the first tank must not have moved
        // at all.
        g.Joystick.SetAxis("H2", 1);
        g.Seconds(0.5);
        g.Joystick.SetAxis("H2", 0);
        Assert.Equal(p1, first.Position);
        Assert.True(second.Position.X > p2.X + 1.3f, $"the second tank moved to {second.Position}");
        Assert.Equal("tank_partner_right", second.sr!.sprite);

        // The second player's controls fire from the second tank along its own aim, in its own shells.
        var control = ButtonControl.Of(g.Engine, 1)!;
        Assert.Equal(1, control.playerIndex);
        control.Attack();
        // Both players' ordinary shells carry the Player1Bullet tag, so the name is what tells
        // them apart. Single also fails if more than one shell is in flight.
        var shell = g.Engine.Entities.Single(e => !e.IsDestroyed && e.Tag == Tags.Player1Bullet);
        Assert.Equal("SecondShell", shell.Name);
        Assert.Equal("shell_partner", shell.Get<SpriteRenderer>()!.sprite);
        // The aim still points right from the drive above, although the stick has been let go:
        // 0.55 to the right of the tank, turned by -90 degrees.
        Assert.Equal(second.Position + new Vector3(0.55f, 0, 0), shell.Position);
        Assert.Equal(-90, shell.EulerAngles.Z, 3);
        control.Attack();
        Assert.Single(g.Engine.Entities, e => !e.IsDestroyed && e.Tag == Tags.Player1Bullet); // the same 0.3 s cooldown

        // The first player's joystick moves only the first tank.
        p2 = second.Position;
        g.Joystick.SetAxis("V", 1);
        g.Seconds(0.3);
        g.Joystick.SetAxis("V", 0);
        Assert.True(first.Position.Y > p1.Y + 0.5f);
        Assert.Equal(p2, second.Position);
    }

    [Fact]
    public void The_tanks_block_each_other()
    {
        var g = Coop();
        var first = WaitForTank(g, 0);
        var second = WaitForTank(g, 1);
        // Out of the base's row, then side by side: the second drives left into the first.
        first.Entity.Position = new Vector3(-2, 0, 0);
        second.Entity.Position = new Vector3(2, 0, 0);
        // Clears the map pieces between the tanks, so that nothing but the first tank can stop the
        // second. ToList finishes the query before Destroy changes any entity.
        foreach (var e in g.Engine.Entities.Where(e => !e.IsDestroyed && e.Position.Y == 0 && e.Tag != Tags.Tank && e.Parent?.Get<MapCreation>() != null && Math.Abs(e.Position.X) < 3).ToList())
            g.Engine.Destroy(e);
        g.Frames(1);
        g.Joystick.SetAxis("H2", -1);
        // Long enough for 9 units, though only 4 separate the centres, so without blocking the
        // second tank would drive right through. The first must also stay at -2, not be pushed.
        g.Seconds(3);
        Assert.True(second.Position.X - first.Position.X >= BattleTemplatesSolid() - 0.01f, $"{first.Position} {second.Position}");
        Assert.Equal(-2, first.Position.X, 2);
    }

    /// <summary>
    /// Both tanks have the same width, so half of one plus half of the other makes one full width:
    /// the distance between their centres when they touch.
    /// </summary>
    private static float BattleTemplatesSolid() => Scenes.BattleTemplates.TankSolidSize.X;

    [Fact]
    public void A_player_out_of_tanks_watches_while_the_other_plays_on_and_both_out_lose_the_battle()
    {
        var g = Coop();
        var pm = g.Manager();
        // The label shows the lives left after each loss. Shoot waits for the next tank by itself,
        // so every round also proves that the player came back.
        foreach (var expected in new[] { "1", "0" })
        {
            Shoot(g, 1);
            g.Seconds(0.7);
            Assert.Equal(expected, Label(g, "P2Lives"));
            Assert.Equal("2", Label(g, "P1Lives"));
        }
        // The third loss comes with no lives left. No Born marker may remain, because that would
        // mean a respawn is under way; enemy markers cannot confuse the count, since Coop has
        // swapped them out.
        Shoot(g, 1);
        g.Seconds(2);
        Assert.True(pm.outOfPlay[1]);
        Assert.False(pm.isDefeat);
        Assert.Null(TankOf(g, 1));
        Assert.Equal(0, g.Count(Tags.Born));
        Assert.NotNull(TankOf(g, 0));

        // The first player plays on with their own lives; their last loss ends the battle.
        for (var i = 0; i < 2; i++)
        {
            Shoot(g, 0);
            g.Seconds(0.7);
            Assert.False(pm.isDefeat);
        }
        Assert.Equal("0", Label(g, "P1Lives"));
        // The same third loss now ends the battle, because the second player is already out.
        Shoot(g, 0);
        g.Seconds(0.7);
        Assert.True(pm.isDefeat);
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.UnlimitedGameOver, 6));
    }

    [Fact]
    public void The_game_over_screen_shows_each_players_kills_of_the_whole_game()
    {
        var g = Coop();
        WaitForTank(g, 1);
        var enemy = g.Engine.Clone(Battle.T.Enemies.EnemyTank, new Vector3(4, 3, 0), Vector3.Zero);
        // Outlasts the enemy's own spawn shield. The enemy may have moved by then, so the shell
        // below is placed from its current position.
        g.Seconds(4.1);
        g.Engine.Clone(Battle.T.SecondShell, enemy.Position + new Vector3(0, -1.2f, 0), Vector3.Zero);
        Assert.True(g.RunUntil(() => enemy.IsDestroyed, 1));
        g.BreakBase();
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.UnlimitedGameOver, 6));
        g.Frames(1);
        // The kill goes to the second player because a SecondShell made it; breaking the base adds
        // none.
        Assert.Equal(("P1 KILLS 0", "P2 KILLS 1"), (Label(g, "P1GameKills"), Label(g, "P2GameKills")));

        // The restart is a new game: both players come back, with no kills yet.
        Assert.True(g.Click("RestartGame"));
        g.Frames(2);
        Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
        Assert.Equal([0, 0], Team.gameKills);
        WaitForTank(g, 0);
        WaitForTank(g, 1);
        // The new game must restore the lives as well as clear the kills.
        Assert.Equal((2, 2), (g.Manager().lives[0], g.Manager().lives[1]));
    }

    [Fact]
    public void The_broken_base_ends_the_battle_while_both_players_have_lives()
    {
        var g = Coop();
        WaitForTank(g, 1);
        g.BreakBase();
        Assert.True(g.Manager().isDefeat);
        // Losing the base costs no lives; defeat comes on its own, with both counts still at 2.
        Assert.Equal((2, 2), (g.Manager().lives[0], g.Manager().lives[1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_partners_shell_ends_on_a_tank_silently_and_harmlessly_yet_breaks_a_brick_as_the_first_players_do(int shooter)
    {
        var g = Coop();
        var target = WaitForTank(g, 1 - shooter);
        WaitForTank(g, shooter);
        g.Seconds(4.2); // both spawn shields are over
        // With a shield up, surviving the shell would prove nothing about partner fire.
        Assert.False(target.isDefended || target.isDefended2);
        g.Played();

        var shellTemplate = shooter == 0 ? Battle.T.PlayerShell : Battle.T.SecondShell;
        var at = target.Position;
        var shell = g.Engine.Clone(shellTemplate, at + new Vector3(0, 1.2f, 0), new Vector3(0, 0, 180));
        // A spent shell may be destroyed or merely deactivated, so either one counts as its end.
        Assert.True(g.RunUntil(() => shell.IsDestroyed || !shell.ActiveSelf, 1));
        // Gives a death or a sound that comes a frame late the chance to show before the checks.
        g.Frames(2);
        Assert.False(target.Entity.IsDestroyed);
        Assert.DoesNotContain(g.Played(), c => c is "player_explode" or "shell_brick" or "shell_steel");
        Assert.False(g.Manager().dead[1 - shooter]);

        // The same shell on a brick: it breaks, with the explosion and the sound of the first player's shells.
        var brick = g.Engine.Clone(Battle.T.Brick, new Vector3(0, 3, 0), Vector3.Zero);
        // Counted beforehand because explosions from earlier in the battle may still be there; the
        // check is for exactly one more.
        var explosions = g.CountNamed("SmallExplosion");
        var onBrick = g.Engine.Clone(shellTemplate, new Vector3(0, 2.3f, 0), Vector3.Zero);
        Assert.True(g.RunUntil(() => brick.IsDestroyed, 1));
        Assert.True(onBrick.IsDestroyed || !onBrick.ActiveSelf);
        Assert.Contains("shell_brick", g.Played());
        Assert.Equal(explosions + 1, g.CountNamed("SmallExplosion"));
    }

    /// <summary>What one shell did to one target in a bare scene: whether each is left, the explosions and the sounds.</summary>
    private static (bool TargetLeft, bool ShellLeft, int Small, int Large, string Sounds, bool Defeat) Outcome(string shell, string target)
    {
        var g = Battle.Bare();
        var pm = TerrainTests.QuietManager(g);
        // An enemy shell used as the target is turned round to fly down and meet the other shell
        // head-on.
        var block = g.Clone(Battle.T.ByName[target], 0, 2, target == "EnemyShell" ? 180 : 0);
        if (block.Get<Brickfront.Enemies.Enemy>() is { } enemy)
        {
            SV.canMove = false; // it stands still, and its spawn shield is cut short so the shell counts
            g.Frames(1);
            // Cleared after the enemy's first frame, so it overrides whatever that frame sets.
            enemy.isDefended = false;
        }
        var s = g.Clone(Battle.T.ByName[shell], 0, 0);
        g.Seconds(0.3);
        // A deactivated entity counts as gone. The sounds are joined into one string because the
        // callers compare whole tuples, and tuple equality would compare an array by reference,
        // making equal outcomes differ.
        return (!block.IsDestroyed && block.ActiveSelf, !s.IsDestroyed && s.ActiveSelf, g.CountNamed("SmallExplosion"), g.CountNamed("LargeExplosion"),
            string.Join(",", g.Played()), pm.isDefeat);
    }

    [Theory]
    [InlineData("Brick")]
    [InlineData("Steel")]
    [InlineData("Border")]
    [InlineData("FortificationBlock")]
    [InlineData("Base")]
    [InlineData("EnemyShell")]
    [InlineData("EnemyTank")]
    public void The_second_players_shells_meet_everything_exactly_as_the_first_players_do(string target)
    {
        var first = Outcome("PlayerShell", target);
        Assert.Equal(first, Outcome("SecondShell", target));
        // The upgraded shells are compared with each other only, since their outcome can differ
        // from the ordinary one: steel breaks under PlayerShell2 but not under PlayerShell.
        Assert.Equal(Outcome("PlayerShell2", target), Outcome("SecondShell2", target));
        Assert.False(first.ShellLeft); // every one of them stops the shell
        if (target is "Brick" or "EnemyTank") Assert.False(first.TargetLeft);
    }

    [Fact]
    public void A_pickup_taken_by_the_second_player_works_for_the_team()
    {
        var g = Coop();
        var first = WaitForTank(g, 0);
        var second = WaitForTank(g, 1);
        g.Seconds(4.2);
        g.Played();
        g.Engine.Clone(Battle.T.ShieldBuff, second.Position + new Vector3(0, 0.5f, 0), Vector3.Zero);
        Assert.True(g.RunUntil(() => SV.shield, 1));
        Assert.Contains("pickup", g.Played());
        // SV.shield is one flag for the team; by the next frame each tank must show it in its own
        // isDefended, which is separate from the spawn shield in isDefended2.
        g.Frames(1);
        Assert.True(first.isDefended);
        Assert.True(second.isDefended);

        g.Engine.Clone(Battle.T.UpgradeBuff, second.Position + new Vector3(0, 0.5f, 0), Vector3.Zero);
        Assert.True(g.RunUntil(() => SV.upgraded, 1));
        ButtonControl.Of(g.Engine, 0)!.Attack();
        ButtonControl.Of(g.Engine, 1)!.Attack();
        // The names are sorted because the order of the entities is not part of the rule, only
        // that each player fired one upgraded shell.
        var upgraded = g.Engine.Entities.Where(e => !e.IsDestroyed && e.Tag == Tags.Player1Bullet2).Select(e => e.Name).Order().ToArray();
        Assert.Equal(["PlayerShell2", "SecondShell2"], upgraded);
    }

    [Fact]
    public void Kills_are_counted_for_the_player_whose_shell_destroyed_the_enemy_and_the_score_is_the_teams()
    {
        var g = Coop();
        WaitForTank(g, 1);
        var pm = g.Manager();
        for (var i = 0; i < 2; i++)
        {
            // The first enemy stands at x = -4 and falls to the second player, the next at x = 4
            // and falls to the first.
            var enemy = g.Engine.Clone(Battle.T.Enemies.EnemyTank, new Vector3(-4 + 8 * i, 3, 0), Vector3.Zero);
            g.Seconds(4.1); // past the enemy's own spawn shield
            var shooter = i == 0 ? Battle.T.SecondShell : Battle.T.PlayerShell;
            g.Engine.Clone(shooter, enemy.Position + new Vector3(0, -1.2f, 0), Vector3.Zero);
            Assert.True(g.RunUntil(() => enemy.IsDestroyed, 1));
        }
        g.Frames(1);
        // One kill each, while playerScore counts both. The 1000 points come from two enemies of
        // the same kind, 500 apiece.
        Assert.Equal((1, 1, 2), (pm.kills[0], pm.kills[1], pm.playerScore));
        Assert.Equal(1000, SV.score);
        Assert.Equal(("1", "1"), (Label(g, "P1Kills"), Label(g, "P2Kills")));
    }
}
