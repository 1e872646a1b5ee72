using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Enemies;

/// <summary>
/// The armoured enemy tank. It moves, turns, fires and obeys the freeze as the ordinary enemy tank, but takes four
/// hits, and its look changes with every hit it survives: 200 points for each of those, 400 for the last.
/// </summary>
public class EnemyBig : Enemy
{
    /// <summary>Hits still needed to destroy the tank.</summary>
    public int TankHP = 4;

    protected internal override void Start()
    {
        DefendEffectPrefab?.SetActive(true);
        Invoke(nameof(DefendDelay), DefendSeconds);
        TankHP = 4;
        Change();
    }

    /// <summary>Puts the look of the current <see cref="TankHP"/> into the direction sprites and, after a hit, shows it at once.</summary>
    public void Change()
    {
        if (tankSprite.Length < 16) return; // a template without its four looks keeps what it shows
        switch (TankHP)
        {
            case 4:
                UseLook(12);
                break;
            case 3:
                UseLook(8);
                ChangeNow(12, 13, 14, 15, 8, 9, 10, 11);
                break;
            case 2:
                UseLook(4);
                ChangeNow(8, 9, 10, 11, 4, 5, 6, 7);
                break;
            case 1:
                UseLook(0);
                ChangeNow(4, 5, 6, 7, 0, 1, 2, 3);
                break;
        }
    }

    private void UseLook(int first)
    {
        for (var i = 0; i < 4; i++) TankSkin[i] = tankSprite[first + i];
    }

    /// <summary>
    /// Swaps the shown sprite: the entry at <paramref name="a"/> becomes the one at <paramref name="e"/>, b becomes f,
    /// c becomes g, d becomes h (indices into <see cref="Enemy.tankSprite"/>); any other sprite stays.
    /// </summary>
    public void ChangeNow(int a, int b, int c, int d, int e, int f, int g, int h)
    {
        if (sr == null) return;
        var shown = sr.sprite;
        if (shown == tankSprite[a]) sr.sprite = tankSprite[e];
        else if (shown == tankSprite[b]) sr.sprite = tankSprite[f];
        else if (shown == tankSprite[c]) sr.sprite = tankSprite[g];
        else if (shown == tankSprite[d]) sr.sprite = tankSprite[h];
    }

    protected internal override void OnContactBegin(Entity other)
    {
        if (!IsHit(other)) return;
        if (TankHP >= 2)
        {
            TankHP -= 1;
            SV.score += 200;
            Change();
            return;
        }
        Die(400, other);
    }
}
