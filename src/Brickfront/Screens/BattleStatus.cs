using Brickfront.Modes;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// What the battle's right panel tells beside the score: how many kills the level or stage still needs, and which
/// power-ups are running and for how long. It is read from the shared state after each frame and is no part of the
/// battle itself (no entity, nothing any rule reads), so it changes nothing that is played. The texts are made once
/// per value, so following the counts allocates nothing.
/// </summary>
public sealed class BattleStatus
{
    /// <summary>One power-up the panel can list.</summary>
    public readonly struct Kind(string name, string icon, float seconds)
    {
        /// <summary>The name shown, in capitals.</summary>
        public readonly string Name = name;

        /// <summary>The pickup's art.</summary>
        public readonly string Icon = icon;

        /// <summary>How long it runs from its pickup.</summary>
        public readonly float Seconds = seconds;
    }

    /// <summary>The power-ups with a time, in the order the panel lists them.</summary>
    public static readonly Kind[] Kinds =
    [
        new("FREEZE", "pickup_time", EffectController.FreezeSeconds),
        new("DEMOLITION", "pickup_demo", EffectController.DemolitionSeconds),
        new("SHIELD", "pickup_shield", EffectController.ShieldSeconds),
        new("STEEL BASE", "pickup_barrier", EffectController.FortificationSeconds),
        new("SUPER SHELLS", "pickup_upgrade", EffectController.UpgradeSeconds),
    ];

    /// <summary>One running power-up as the panel shows it.</summary>
    public readonly struct Running(int kind, string secondsText, float left)
    {
        /// <summary>Its place in <see cref="Kinds"/>.</summary>
        public readonly int Kind = kind;

        /// <summary>Whole seconds left, rounded up ("3").</summary>
        public readonly string SecondsText = secondsText;

        /// <summary>The share of its time still to run, 1 at the pickup down to 0.</summary>
        public readonly float Left = left;
    }

    private readonly double[] _since = new double[5];
    private readonly bool[] _on = new bool[5];
    private readonly Running[] _running = new Running[5];
    private int _sceneLoads = -1;

    /// <summary>Whether the scene on screen is a battle, with a panel to tell.</summary>
    public bool InBattle { get; private set; }

    /// <summary>The kills the level (endless) or the stage still needs, as text; "0" once the last one fell.</summary>
    public string KillsToGo { get; private set; } = "0";

    /// <summary>The kills still needed, as a number.</summary>
    public int KillsToGoCount { get; private set; }

    /// <summary>The running power-ups, in the order of <see cref="Kinds"/>; <see cref="RunningCount"/> of them.</summary>
    public ReadOnlySpan<Running> RunningNow => _running.AsSpan(0, RunningCount);

    public int RunningCount { get; private set; }

    /// <summary>Reads the shared state after a frame.</summary>
    public void Update(Engine engine)
    {
        InBattle = engine.ActiveScene is SceneIndex.UnlimitedBattle or SceneIndex.StageBattle;
        if (engine.SceneLoads != _sceneLoads)
        {
            // A new battle: a power-up carried over from the last level runs its whole time again from here.
            _sceneLoads = engine.SceneLoads;
            Array.Clear(_on);
        }
        RunningCount = 0;
        if (!InBattle) return;

        var togo = Math.Max(0, engine.ActiveScene == SceneIndex.UnlimitedBattle ? SV.tankNum : StageClearRule.KillsToClear - SV.enemyNum);
        if (togo != KillsToGoCount || KillsToGo.Length == 0)
        {
            KillsToGoCount = togo;
            KillsToGo = NumberText.Of(togo);
        }

        var now = engine.Time.Now;
        Track(0, !SV.canMove, now);
        Track(1, SV.bomba, now);
        Track(2, SV.shield, now);
        Track(3, SV.barrier, now);
        Track(4, SV.upgraded, now);
    }

    private void Track(int kind, bool on, double now)
    {
        if (!on)
        {
            _on[kind] = false;
            return;
        }
        if (!_on[kind])
        {
            _on[kind] = true;
            _since[kind] = now;
        }
        var seconds = Kinds[kind].Seconds;
        var left = Math.Max(0, seconds - (now - _since[kind]));
        _running[RunningCount++] = new Running(kind, NumberText.Of((int)Math.Ceiling(left - 1e-6)), (float)(left / seconds));
    }
}
