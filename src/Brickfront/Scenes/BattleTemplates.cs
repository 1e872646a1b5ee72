using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Every template of the battle scenes: terrain, the base, spawn markers, explosions, the player's tank and shells,
/// and the enemy side's tanks and shell. <see cref="ByName"/> looks them up by name (the headless runner's
/// <c>clone</c> command uses it). Templates are stateless factories, so one set serves every scene.
/// </summary>
public sealed class BattleTemplates
{
    /// <summary>
    /// Contact box of every tank: a little larger than its blocking box, so a tank pressed against a wall or another
    /// tank is in contact with it, yet small enough that its own new shell (0.55 out, 0.2 wide) starts clear of it.
    /// </summary>
    public static readonly Vector2 TankContactSize = new(0.88f, 0.88f);

    /// <summary>Blocking box of a tank.</summary>
    public static readonly Vector2 TankSolidSize = new(0.84f, 0.84f);

    /// <summary>Contact box of a pickup.</summary>
    public static readonly Vector2 PickupSize = new(0.8f, 0.8f);

    /// <summary>Contact box of a shell.</summary>
    public static readonly Vector2 ShellSize = new(0.2f, 0.2f);

    /// <summary>The player tank's direction sprites: up, left, down, right, then the same with upgraded shells.</summary>
    public static readonly string[] PlayerTankSprites =
    {
        "tank_player_up", "tank_player_left", "tank_player_down", "tank_player_right",
        "tank_player_up_star", "tank_player_left_star", "tank_player_down_star", "tank_player_right_star",
    };

    /// <summary>The second player's tank: the same eight directions in its own colours and with its own mark.</summary>
    public static readonly string[] SecondTankSprites =
    {
        "tank_partner_up", "tank_partner_left", "tank_partner_down", "tank_partner_right",
        "tank_partner_up_star", "tank_partner_left_star", "tank_partner_down_star", "tank_partner_right_star",
    };

    /// <summary>Each player's tank sprites, by player.</summary>
    public static readonly string[][] TankSpritesOf = [PlayerTankSprites, SecondTankSprites];

    private static readonly Lazy<BattleTemplates> shared = new(Create);

    /// <summary>The one set of battle templates.</summary>
    public static BattleTemplates Default => shared.Value;

    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    private BattleTemplates()
    {
        SmallExplosion = new Template("SmallExplosion", e =>
        {
            e.Add(new SpriteRenderer { sprite = "explosion_small", Layer = SortLayer.Effect });
            e.Add(new Explosion1());
        }, recycle: true);
        LargeExplosion = new Template("LargeExplosion", e =>
        {
            e.Add(new SpriteRenderer { sprite = "explosion_large", Layer = SortLayer.Effect, Width = 2, Height = 2 });
            e.Add(new Explosion2());
        }, recycle: true);

        Brick = Block("Brick", Tags.Wall, "brick", e => e.Add(new Wall()));
        Steel = Block("Steel", Tags.Barriar, "steel", e => e.Add(new Battlefield.Barrier()));
        Water = Block("Water", Tags.Water, "water", null);
        Border = Block("Border", Tags.Barriar, "border", null);
        // An upgraded shell breaks a fortification block as it breaks steel.
        // Fortification blocks come and go with every fortification, so their clones are reused.
        FortificationBlock = Block("FortificationBlock", Tags.BarrierBuff2, "fortification", e => e.Add(new Battlefield.Barrier()), recycle: true);
        // Nothing reacts to touching a bush, so it has no contact box: a tank under it (even during the demolition,
        // when an enemy tank treats any contact as a hit) meets nothing.
        Bush = new Template("Bush", e =>
        {
            e.Tag = Tags.Grass;
            e.Add(new SpriteRenderer { sprite = "bush", Layer = SortLayer.Bush });
        });
        Base = Block("Base", Tags.Heart, "base", e => e.Add(new Heart
        {
            BrokenSprite = "base_broken",
            Explode2 = LargeExplosion,
            DieAudio = "base_destroyed",
        }));

        PlayerShell = Shell("PlayerShell", Tags.Player1Bullet, "shell_player", () => new PlayerBullet());
        PlayerShell2 = Shell("PlayerShell2", Tags.Player1Bullet2, "shell_player2", () => new PlayerBullet2());
        PlayerTank = new Template("PlayerTank", e => BuildPlayerTank(e, 0));
        // The second player's shells carry the same tags, so everything they meet treats them as the first player's;
        // only their look and their owner differ.
        SecondShell = Shell("SecondShell", Tags.Player1Bullet, "shell_partner", () => new PlayerBullet { owner = 1 });
        SecondShell2 = Shell("SecondShell2", Tags.Player1Bullet2, "shell_partner2", () => new PlayerBullet2 { owner = 1 });
        SecondTank = new Template("SecondTank", e => BuildPlayerTank(e, 1));

        Enemies = EnemyTemplates.Create(SmallExplosion, LargeExplosion);

        // Like a bush, a marker has no contact box: nothing reacts to touching one.
        SpawnMarker = new Template("SpawnMarker", e =>
        {
            e.Tag = Tags.Born;
            e.Add(new SpriteRenderer { sprite = "spawn", Layer = SortLayer.Marker });
            e.Add(new Born
            {
                PlayerPrefab = PlayerTank,
                PlayerPrefab2 = SecondTank,
                enemyPrefabList = new[] { Enemies.EnemyTank, Enemies.FastEnemyTank, Enemies.ArmouredEnemyTank },
            });
        });

        TimeBuff = PickupTemplate(nameof(TimeBuff), Tags.timeBuff, "pickup_time", () => new TimeBuff());
        DemoBuff = PickupTemplate(nameof(DemoBuff), Tags.Bomba, "pickup_demo", () => new DemoBuff());
        ShieldBuff = PickupTemplate(nameof(ShieldBuff), Tags.Shield, "pickup_shield", () => new ShieldBuff());
        BarrierBuff = PickupTemplate(nameof(BarrierBuff), Tags.BarrierBuff, "pickup_barrier", () => new BarrierBuff());
        UpgradeBuff = PickupTemplate(nameof(UpgradeBuff), Tags.Upgrade, "pickup_upgrade", () => new UpgradeBuff());
        ScoreBuff = PickupTemplate(nameof(ScoreBuff), Tags.ScoreBuff, "pickup_score", () => new ScoreBuff());
        Pickups = new[] { TimeBuff, DemoBuff, ShieldBuff, BarrierBuff, UpgradeBuff, ScoreBuff };

        Register(nameof(PlayerTank), PlayerTank);
        Register(nameof(EnemyTemplates.EnemyTank), Enemies.EnemyTank);
        Register(nameof(EnemyTemplates.FastEnemyTank), Enemies.FastEnemyTank);
        Register(nameof(EnemyTemplates.ArmouredEnemyTank), Enemies.ArmouredEnemyTank);
        Register(nameof(SecondTank), SecondTank);
        Register(nameof(SecondShell), SecondShell);
        Register(nameof(SecondShell2), SecondShell2);
        Register(nameof(SpawnMarker), SpawnMarker);
        Register(nameof(PlayerShell), PlayerShell);
        Register(nameof(PlayerShell2), PlayerShell2);
        Register(nameof(EnemyTemplates.EnemyShell), Enemies.EnemyShell);
        Register(nameof(Brick), Brick);
        Register(nameof(Steel), Steel);
        Register(nameof(Water), Water);
        Register(nameof(Bush), Bush);
        Register(nameof(Border), Border);
        Register(nameof(Base), Base);
        Register(nameof(FortificationBlock), FortificationBlock);
        Register(nameof(SmallExplosion), SmallExplosion);
        foreach (var pickup in Pickups) Register(pickup.Name, pickup);
        Register(nameof(LargeExplosion), LargeExplosion);
    }

    /// <summary>Builds a fresh set of battle templates.</summary>
    public static BattleTemplates Create() => new();

    /// <summary>Every template by name, for tools and scripts.</summary>
    public IReadOnlyDictionary<string, Template> ByName => _byName;

    public Template SmallExplosion { get; }
    public Template LargeExplosion { get; }

    /// <summary>Brick wall (tag "Wall"): any shell removes it.</summary>
    public Template Brick { get; }

    /// <summary>Steel block (tag "Barriar"): only an upgraded player shell removes it.</summary>
    public Template Steel { get; }

    /// <summary>Water (tag "Water"): stops tanks; shells fly over it.</summary>
    public Template Water { get; }

    /// <summary>Bushes (tag "Grass"): stop nothing and are drawn above tanks.</summary>
    public Template Bush { get; }

    /// <summary>Border block (tag "Barriar"): stops tanks and shells like steel, but no shell breaks it.</summary>
    public Template Border { get; }

    /// <summary>The base (tag "Heart").</summary>
    public Template Base { get; }

    /// <summary>Steel block of the base's fortification (tag "BarrierBuff2"); an upgraded shell breaks it.</summary>
    public Template FortificationBlock { get; }

    /// <summary>Spawn marker (tag "Born") that creates the player's tank or an enemy tank of a random kind.</summary>
    public Template SpawnMarker { get; }

    /// <summary>The player's tank (tag "Tank").</summary>
    public Template PlayerTank { get; }

    /// <summary>The second player's tank (tag "Tank").</summary>
    public Template SecondTank { get; }

    /// <summary>The second player's ordinary shell (tag "Player1Bullet", its own look).</summary>
    public Template SecondShell { get; }

    /// <summary>The second player's upgraded shell (tag "Player1Bullet2", its own look).</summary>
    public Template SecondShell2 { get; }

    /// <summary>The tank template of <paramref name="player"/>.</summary>
    public Template TankOf(int player) => player == 0 ? PlayerTank : SecondTank;

    /// <summary>The player's ordinary shell (tag "Player1Bullet").</summary>
    public Template PlayerShell { get; }

    /// <summary>The player's upgraded shell (tag "Player1Bullet2").</summary>
    public Template PlayerShell2 { get; }

    /// <summary>Freeze pickup (tag "timeBuff").</summary>
    public Template TimeBuff { get; }

    /// <summary>Demolition pickup (tag "Bomba").</summary>
    public Template DemoBuff { get; }

    /// <summary>Shield pickup (tag "Shield").</summary>
    public Template ShieldBuff { get; }

    /// <summary>Fortification pickup (tag "BarrierBuff").</summary>
    public Template BarrierBuff { get; }

    /// <summary>Upgrade pickup (tag "Upgrade").</summary>
    public Template UpgradeBuff { get; }

    /// <summary>Score bonus pickup (tag "ScoreBuff").</summary>
    public Template ScoreBuff { get; }

    /// <summary>The six pickups, each once, so each is equally likely: what a battle's pickup spawner draws from.</summary>
    public Template[] Pickups { get; }

    /// <summary>The enemy side: the three tank kinds and the enemy shell.</summary>
    public EnemyTemplates Enemies { get; }

    /// <summary>
    /// Builds ahead, while a battle scene loads, the clones its battle makes all the time, so that its frames cost no
    /// new objects: a spawn marker and a tank of each enemy kind for every one of <paramref name="enemyTanks"/> (the
    /// tanks the battle is about) with room for those still on the field at its end and the player's own markers and
    /// tanks, and a handful of shells, explosions, pickups and fortification blocks for the moments when more of them
    /// are about than have been made so far (later ones reuse those that are gone).
    /// </summary>
    public void BuildAhead(Engine engine, int enemyTanks)
    {
        enemyTanks = Math.Max(enemyTanks, 0);
        engine.BuildAhead(SpawnMarker, enemyTanks + 8);
        engine.BuildAhead(Enemies.EnemyTank, enemyTanks + 4);
        engine.BuildAhead(Enemies.FastEnemyTank, enemyTanks + 4);
        engine.BuildAhead(Enemies.ArmouredEnemyTank, enemyTanks + 4);
        engine.BuildAhead(PlayerTank, 4);
        engine.BuildAhead(Enemies.EnemyShell, 8);
        engine.BuildAhead(PlayerShell, 4);
        engine.BuildAhead(PlayerShell2, 4);
        engine.BuildAhead(SmallExplosion, 8);
        engine.BuildAhead(LargeExplosion, 4);
        engine.BuildAhead(FortificationBlock, 2 * PowerUps.EffectController.FortificationCells.Length);
        foreach (var pickup in Pickups) engine.BuildAhead(pickup, 2);
        if (Team.players < 2) return;
        // The second player's own pieces, in a two-player battle only.
        engine.BuildAhead(SpawnMarker, 2);
        engine.BuildAhead(SecondTank, 4);
        engine.BuildAhead(SecondShell, 4);
        engine.BuildAhead(SecondShell2, 4);
    }

    private void Register(string name, Template t) => _byName.Add(name, t);

    /// <summary>A fixed one-cell block that blocks tanks and meets shells.</summary>
    private static Template Block(string name, string tag, string sprite, Action<Entity>? more, bool recycle = false) => new(name, e =>
    {
        e.Tag = tag;
        e.Add(new SpriteRenderer { sprite = sprite, Layer = SortLayer.Terrain });
        e.Add(new Collider { Size = new Vector2(1, 1), SolidSize = new Vector2(1, 1) });
        more?.Invoke(e);
    }, recycle);

    /// <summary>A pickup: its sprite blinking above the terrain and the bushes, and a contact box for the player's tank.</summary>
    private static Template PickupTemplate(string name, string tag, string sprite, Func<Pickup> create) => new(name, e =>
    {
        e.Tag = tag;
        e.Add(new SpriteRenderer { sprite = sprite, Layer = SortLayer.Pickup });
        e.Add(new Collider { Size = PickupSize });
        e.Add(new BlinkImage());
        e.Add(create());
    }, recycle: true);

    private Template Shell(string name, string tag, string sprite, Func<PlayerShellBase> create) => new(name, e =>
    {
        e.Tag = tag;
        e.Add(new SpriteRenderer { sprite = sprite, Layer = SortLayer.Shell });
        e.Add(new Collider { Size = ShellSize });
        e.Add(new Body());
        var shell = create();
        shell.Explode1 = SmallExplosion;
        shell.DestroyAudio = "shell_steel";
        shell.DestroyWallAudio = "shell_brick";
        e.Add(shell);
    }, recycle: true);

    private void BuildPlayerTank(Entity e, int player)
    {
        var sprites = TankSpritesOf[player];
        e.Tag = Tags.Tank;
        e.Add(new SpriteRenderer { sprite = sprites[0], Layer = SortLayer.Tank });
        e.Add(new Collider { Size = TankContactSize, SolidSize = TankSolidSize });
        // No locks: the engine slides the tank past corners into one-cell gaps.
        e.Add(new Body());
        var source = e.Add(new AudioSource());
        var shield = e.Engine.CreateEntity("Shield", Tags.Untagged, e);
        shield.Add(new SpriteRenderer { sprite = "shield", Layer = SortLayer.Effect });
        e.Add(new Player
        {
            playerIndex = player,
            tankSprite = (string[])sprites.Clone(),
            Boom = LargeExplosion,
            DefendEffectPrefab = shield,
            DieAudio = "player_explode",
            moveAudio = source,
            buffSes = "pickup",
        });
        e.Add(new JoystickPlayer());
    }
}
