using System.Numerics;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

/// <summary>
/// An open field for the player's controls: the button-control component, the shell groups and a player tank at the
/// origin with nothing around it.
/// </summary>
internal sealed class Rig
{
    public Rig(bool withTank = true, bool withGroups = true)
    {
        G = Battle.Bare();
        if (withGroups)
        {
            Shells = G.Engine.CreateEntity(EntityNames.Player1Bullets);
            Shells2 = G.Engine.CreateEntity(EntityNames.Player1Bullets2);
        }
        Control = G.Engine.CreateEntity("ButtonControl").Add(new ButtonControl
        {
            BulletPrefab = Battle.T.PlayerShell,
            BulletPrefab2 = Battle.T.PlayerShell2,
        });
        if (withTank) NewTank();
        G.Frames(1);
    }

    public TestGame G { get; }
    public ButtonControl Control { get; }
    public Entity? Shells { get; }
    public Entity? Shells2 { get; }
    public Entity Tank { get; private set; } = null!;
    public Player Player => Tank.Get<Player>()!;
    public string? Sprite => Player.sr!.sprite;

    public Entity NewTank(float x = 0, float y = 0)
    {
        Tank = G.Clone(Battle.T.PlayerTank, x, y);
        return Tank;
    }

    public List<Entity> FiredShells() =>
        G.Engine.Entities.Where(e => !e.IsDestroyed && e.Name is "PlayerShell" or "PlayerShell2").ToList();

    /// <summary>Runs whole physics steps (one frame each).</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) G.Engine.Tick(GameTime.FixedStep);
    }

    public static Vector3 Aim(float z) => new(0, 0, z);
}
