using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Enemies;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

public class EndToEndTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(42UL)]
    public void An_idle_endless_battle_runs_ten_minutes_and_ends_with_the_endless_game_over_scene(ulong seed)
    {
        var g = Battle.Unlimited(seed);
        SV.unlimited = true;
        var scenes = new List<int> { g.Engine.ActiveScene };
        double? defeatAt = null, loadAt = null;
        for (var frame = 0; frame < 10 * 60 * 60; frame++)
        {
            g.Engine.Tick(GameBoot.FrameTime);
            if (g.Engine.ActiveScene != scenes[^1])
            {
                scenes.Add(g.Engine.ActiveScene);
                loadAt ??= g.Engine.Time.Now;
            }
            if (defeatAt == null && PlayerManager.Instance is { isDefeat: true }) defeatAt = g.Engine.Time.Now;
            if (g.Engine.ActiveScene == SceneIndex.UnlimitedBattle)
            {
                // Nobody fires at the enemies, so no kill is ever counted.
                Assert.Equal(10, SV.tankNum);
                Assert.Equal(0, SV.score);
            }
        }
        Assert.Equal(new[] { SceneIndex.UnlimitedBattle, SceneIndex.UnlimitedGameOver }, scenes);
        Assert.NotNull(defeatAt);
        Assert.InRange(loadAt!.Value - defeatAt.Value, 5.0 - 0.05, 5.0 + 0.05);
    }

    /// <summary>
    /// A simple scripted player on the direction buttons: it lines up with the nearest enemy tank, turns to it and
    /// keeps pressing fire; when it is stuck it tries the other axis for a while (firing clears brick on the way).
    /// </summary>
    private sealed class ScriptedPlayer
    {
        private static readonly string[] Directions = { "Left", "Right", "Up", "Down" };
        private readonly TestGame _g;
        private string? _held;
        private Vector3 _last;
        private int _stuck, _detour;
        private string _detourDirection = "Up";

        public ScriptedPlayer(TestGame g) => _g = g;

        public void Step()
        {
            var tank = _g.Tank();
            if (tank == null)
            {
                Hold(null);
                return;
            }
            var target = _g.Engine.Entities
                .Where(e => e.Tag == Tags.Enemy && !e.IsDestroyed)
                .OrderBy(e => MathF.Abs(e.Position.X - tank.Position.X) + MathF.Abs(e.Position.Y - tank.Position.Y))
                .FirstOrDefault();
            string? want = null;
            if (_detour > 0)
            {
                _detour--;
                want = _detourDirection;
            }
            else if (tank.Position.Y < -5.5f)
            {
                want = "Up"; // out of the base's row first
            }
            else if (target != null)
            {
                var d = target.Position - tank.Position;
                if (MathF.Abs(d.X) < 0.3f) want = d.Y > 0 ? "Up" : "Down";
                else if (MathF.Abs(d.Y) < 0.3f) want = d.X > 0 ? "Right" : "Left";
                else want = d.X > 0 ? "Right" : "Left";
                _detourDirection = d.Y > 0 ? "Up" : "Down";
            }
            _stuck = want != null && Vector3.Distance(tank.Position, _last) < 0.001f ? _stuck + 1 : 0;
            _last = tank.Position;
            if (_stuck > 20 && _detour == 0)
            {
                _detour = 40;
                _detourDirection = _detourDirection == "Up" ? "Down" : "Up";
                if (want is "Up" or "Down") _detourDirection = _g.Engine.Random.Range(0, 2) == 0 ? "Left" : "Right";
                _stuck = 0;
            }
            Hold(want);
            if (!AimsAtTheBase(tank)) _g.Click("Attack");
        }

        /// <summary>Whether a shell fired now could reach the player's own base (at (0, −6)).</summary>
        private bool AimsAtTheBase(Entity tank)
        {
            var aim = _g.Control().BulletEulerAngles.Z;
            var p = tank.Position;
            return aim switch
            {
                180f => MathF.Abs(p.X) < 1.2f,
                -90f => p.X < 0 && MathF.Abs(p.Y + 6) < 1.2f,
                90f => p.X > 0 && MathF.Abs(p.Y + 6) < 1.2f,
                _ => false,
            };
        }

        private void Hold(string? direction)
        {
            if (_held == direction) return;
            if (_held != null) _g.Release(_held);
            _held = direction;
            if (direction != null) _g.Press(direction);
            Assert.Contains(direction ?? "Up", Directions);
        }
    }

    /// <summary>
    /// Plays one endless battle with the scripted player until it is lost, won or <paramref name="maxSeconds"/> have passed,
    /// checking in every frame that each destroyed enemy tank moved the shared counters and the kill count exactly.
    /// </summary>
    private static (int ordinary, int armoured, int armouredHits) PlayScripted(ulong seed, double maxSeconds)
    {
        var g = Battle.Unlimited(seed);
        SV.unlimited = true;
        g.Frames(1);
        Assert.True(g.Click("ButtonsOpen"));
        g.Frames(1);
        var pm = g.Manager();
        var killsLabel = g.Engine.Find("playerScoreText")!.Get<Label>()!;
        var player = new ScriptedPlayer(g);
        int ordinaryKills = 0, armouredKills = 0, armouredHits = 0;
        // Only kills move the counters here: no pickups (a score bonus would add its own points).
        g.Engine.Find("BuffSpawner")!.SetActive(false);

        // Until the battle is lost, or won: ten kills end the level and the intro follows a second later.
        for (var frame = 0; frame < maxSeconds * 60 && !pm.isDefeat && g.Engine.ActiveScene == SceneIndex.UnlimitedBattle; frame++)
        {
            var enemies = g.Engine.Entities.Where(e => e.Tag == Tags.Enemy && !e.IsDestroyed)
                .Select(e => (e, hp: e.Get<EnemyBig>()?.TankHP)).ToList();
            var (score, tankNum, enemyNum, count) = (SV.score, SV.tankNum, SV.enemyNum, pm.playerScore);

            player.Step();
            g.Engine.Tick(GameBoot.FrameTime);

            int ordinary = 0, armoured = 0, hits = 0;
            foreach (var (e, hp) in enemies)
            {
                if (e.IsDestroyed && hp == null) ordinary++;
                else if (e.IsDestroyed) armoured++;
                else if (hp != null) hits += hp.Value - e.Get<EnemyBig>()!.TankHP;
            }
            var killed = ordinary + armoured;
            Assert.Equal(count + killed, pm.playerScore);
            Assert.Equal(tankNum - killed, SV.tankNum);
            Assert.Equal(enemyNum + killed, SV.enemyNum);
            Assert.Equal(score + 500 * ordinary + 400 * armoured + 200 * hits, SV.score);
            // Shown in the same frame (after a defeat the labels keep their last text).
            if (!pm.isDefeat) Assert.Equal(pm.playerScore.ToString(System.Globalization.CultureInfo.InvariantCulture), killsLabel.text);
            ordinaryKills += ordinary;
            armouredKills += armoured;
            armouredHits += hits;
        }

        Assert.Equal(ordinaryKills + armouredKills, pm.playerScore);
        Assert.Equal(10 - pm.playerScore, SV.tankNum);
        Assert.Equal(pm.playerScore, SV.enemyNum);
        Assert.Equal(500 * ordinaryKills + 400 * armouredKills + 200 * armouredHits, SV.score);
        return (ordinaryKills, armouredKills, armouredHits);
    }

    [Fact]
    public void A_scripted_player_destroys_enemy_tanks_and_every_kill_moves_the_counters_as_it_should()
    {
        var kills = 0;
        var battlesWithKills = 0;
        for (var seed = 1UL; seed <= 8; seed++)
        {
            var (ordinary, armoured, _) = PlayScripted(seed, 120);
            kills += ordinary + armoured;
            if (ordinary + armoured > 0) battlesWithKills++;
        }
        Assert.True(kills >= 15, $"only {kills} kills in eight battles");
        Assert.True(battlesWithKills >= 3, $"kills in only {battlesWithKills} battles");
    }
}
