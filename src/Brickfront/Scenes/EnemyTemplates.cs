using Brickfront.Enemies;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>The enemy side's templates: the enemy shell and the three enemy tank kinds.</summary>
public sealed class EnemyTemplates
{
    private static readonly string[] OrdinarySprites = Facings("tank_enemy");
    private static readonly string[] FastSprites = Facings("tank_fast");

    /// <summary>Four looks of four facings; the look at index k is the one shown with k + 1 hits left.</summary>
    private static readonly string[] ArmouredSprites =
        [.. Facings("tank_armour1"), .. Facings("tank_armour2"), .. Facings("tank_armour3"), .. Facings("tank_armour4")];

    private EnemyTemplates(Template enemyShell, Template enemyTank, Template fastEnemyTank, Template armouredEnemyTank)
    {
        EnemyShell = enemyShell;
        EnemyTank = enemyTank;
        FastEnemyTank = fastEnemyTank;
        ArmouredEnemyTank = armouredEnemyTank;
    }

    /// <summary>The enemy shell: tag "Bullet", a trigger box, a body without a blocking box.</summary>
    public Template EnemyShell { get; }

    /// <summary>The ordinary enemy tank, speed 3.</summary>
    public Template EnemyTank { get; }

    /// <summary>The fast ordinary enemy tank with its own look, speed 4.5.</summary>
    public Template FastEnemyTank { get; }

    /// <summary>The armoured enemy tank: four hits, four looks.</summary>
    public Template ArmouredEnemyTank { get; }

    /// <summary>
    /// Builds the enemy templates. <paramref name="smallExplosion"/> is cloned where a shell hits a wall or steel;
    /// <paramref name="tankExplosion"/> where a tank is destroyed.
    /// </summary>
    public static EnemyTemplates Create(Template smallExplosion, Template tankExplosion)
    {
        var shell = new Template("EnemyBullet", e =>
        {
            e.Tag = Tags.Bullet;
            e.Add(new Collider { Size = BattleTemplates.ShellSize });
            e.Add(new Body());
            e.Add(new SpriteRenderer { sprite = "shell_enemy", Layer = SortLayer.Shell });
            e.Add(new EnemyBullet { Explode1 = smallExplosion, DestroyAudio = "shell_steel", DestroyWallAudio = "shell_brick" });
        }, recycle: true);
        return new EnemyTemplates(
            shell,
            Tank("Enemy", () => new Enemy(), OrdinarySprites, firstLook: 0, speed: 3.0f, shell, tankExplosion),
            Tank("EnemyFast", () => new Enemy(), FastSprites, firstLook: 0, speed: 4.5f, shell, tankExplosion),
            Tank("EnemyBig", () => new EnemyBig(), ArmouredSprites, firstLook: 12, speed: 3.0f, shell, tankExplosion));
    }

    /// <summary>
    /// An enemy tank template. Its direction sprites start as the look at <paramref name="firstLook"/> (what a tank born
    /// during the freeze keeps), and it is drawn facing down until it first moves.
    /// </summary>
    private static Template Tank(string name, Func<Enemy> create, string[] sprites, int firstLook, float speed, Template shell, Template boom) =>
        new(name, e =>
        {
            e.Tag = Tags.Enemy;
            var sr = e.Add(new SpriteRenderer { sprite = sprites[firstLook + 2], Layer = SortLayer.Tank });
            e.Add(new Collider { Size = BattleTemplates.TankContactSize, SolidSize = BattleTemplates.TankSolidSize });
            e.Add(new Body());
            var shield = e.Engine.CreateEntity("Shield", Tags.Untagged, e);
            shield.Add(new SpriteRenderer { sprite = "shield", Layer = SortLayer.Effect });

            var enemy = create();
            enemy.moveSpeed = speed;
            enemy.BulletPrefab = shell;
            enemy.tankSprite = (string?[])sprites.Clone();
            for (var i = 0; i < 4; i++) enemy.TankSkin[i] = sprites[firstLook + i];
            enemy.Boom = boom;
            enemy.sr = sr;
            enemy.DieAudio = "tank_explode";
            enemy.DefendEffectPrefab = shield;
            e.Add(enemy);
        });

    private static string[] Facings(string stem) => [stem + "_up", stem + "_left", stem + "_down", stem + "_right"];
}
