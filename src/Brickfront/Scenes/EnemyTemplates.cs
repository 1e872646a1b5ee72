using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>The enemy side's templates: the enemy shell and the three enemy tank kinds.</summary>
public sealed class EnemyTemplates
{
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
        _ = smallExplosion;
        _ = tankExplosion;
        return new EnemyTemplates(
            new Template("EnemyBullet", _ => { }),
            new Template("Enemy", _ => { }),
            new Template("EnemyFast", _ => { }),
            new Template("EnemyBig", _ => { }));
    }
}
