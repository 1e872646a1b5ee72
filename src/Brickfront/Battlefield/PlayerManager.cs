using System.Globalization;
using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Battlefield;

/// <summary>
/// The lives manager of a battle scene: spare lives, the kill count of this scene, the respawn of the player's
/// tank through a new spawn marker, and the end of a lost battle (the game-over panel slides up, then the game-over
/// scene of the mode is loaded).
/// </summary>
/// <remarks>
/// In a two-player game each player has the same lives of their own (a tank on the field and two spare) and their
/// own kill count; a player with no tank left watches while the other plays on, and the battle is lost when both are
/// out (or the base breaks). <see cref="lifeValue"/> and <see cref="isDead"/> are the first player's.
/// </remarks>
public sealed class PlayerManager : Component
{
    /// <summary>Where the player's tank comes back.</summary>
    public static readonly Vector3 PlayerSpawnCell = new(-2, -6, 0);

    /// <summary>Spare lives of each player: how many more times their tank is brought back.</summary>
    public readonly int[] lives = [2, 2];

    /// <summary>The first player's spare lives.</summary>
    public int lifeValue
    {
        get => lives[0];
        set => lives[0] = value;
    }

    /// <summary>Each player's tank was destroyed; consumed by the next frame.</summary>
    public readonly bool[] dead = new bool[Team.MaxPlayers];

    /// <summary>Each player has lost their last tank and watches.</summary>
    public readonly bool[] outOfPlay = new bool[Team.MaxPlayers];

    /// <summary>Enemy tanks each player destroyed in this scene (those no player's shell or tank destroyed count for neither).</summary>
    public readonly int[] kills = new int[Team.MaxPlayers];

    /// <summary>Players in this battle, fixed when the scene is built.</summary>
    public int players = 1;

    /// <summary>Enemy tanks destroyed in this scene (not the game's score, which is <see cref="SV.score"/>).</summary>
    public int playerScore;

    /// <summary>Set by the first player's tank when it is destroyed; consumed by the next frame.</summary>
    public bool isDead
    {
        get => dead[0];
        set => dead[0] = value;
    }

    /// <summary>True once the battle is lost; never set back within the scene.</summary>
    public bool isDefeat;

    /// <summary>The player's spawn marker.</summary>
    public Template? born;

    /// <summary>Shows <see cref="playerScore"/>.</summary>
    public Label? playerScoreText;

    /// <summary>Shows <see cref="lifeValue"/>.</summary>
    public Label? playerLifeValueText;

    /// <summary>In a two-player battle: each player's lives and kills, labelled by player; null in a one-player one.</summary>
    public Label?[]? livesTexts, killsTexts;

    /// <summary>The game-over panel; it waits below the screen and slides up after the defeat.</summary>
    public Entity? GameOverUI;

    /// <summary>How fast the game-over panel slides up, in world units per second.</summary>
    public const float PanelSpeed = 3f;

    private static PlayerManager? instance;

    // Once-per-scene guard of the defeat step: the game-over sequence is started only once.
    private int a;

    // The values the labels show, so that the text is only rebuilt when a value changes.
    private int _shownScore = int.MinValue;
    private int _shownLives = int.MinValue;
    private readonly int[] _shownPlayerLives = [int.MinValue, int.MinValue];
    private readonly int[] _shownPlayerKills = [int.MinValue, int.MinValue];

    /// <summary>
    /// The manager of the current battle scene, or null when there is none. A manager whose scene has ended no
    /// longer counts, so components of a later scene never write into a dead one.
    /// </summary>
    public static PlayerManager? Instance
    {
        get => instance is { } m && !m.Entity.IsDestroyed ? m : null;
        set => instance = value;
    }

    protected internal override void Start() => Instance = this;

    protected internal override void Update()
    {
        if (isDefeat) return;
        if (isDead)
        {
            isDead = false;
            Invoke(nameof(Recover), 0.6f);
        }
        if (players > 1 && dead[1])
        {
            dead[1] = false;
            Invoke(nameof(RecoverSecond), 0.6f);
        }
        ShowCounts();
    }

    /// <summary>A player's tank was destroyed: the next frame schedules its respawn.</summary>
    public void Lost(int player) => dead[player] = true;

    /// <summary>An enemy tank destroyed, by <paramref name="player"/>'s shell or tank, or by neither (−1).</summary>
    public void CountKill(int player)
    {
        playerScore += 1;
        if (player < 0 || player >= kills.Length) return;
        kills[player] += 1;
        Team.gameKills[player] += 1;
    }

    private void ShowCounts()
    {
        if (playerScoreText != null && _shownScore != playerScore)
        {
            _shownScore = playerScore;
            playerScoreText.text = playerScore.ToString(CultureInfo.InvariantCulture);
        }
        if (playerLifeValueText != null && _shownLives != lifeValue)
        {
            _shownLives = lifeValue;
            playerLifeValueText.text = lifeValue.ToString(CultureInfo.InvariantCulture);
        }
        for (var p = 0; p < players; p++)
        {
            if (livesTexts?[p] is { } l && _shownPlayerLives[p] != lives[p])
            {
                _shownPlayerLives[p] = lives[p];
                l.text = lives[p].ToString(CultureInfo.InvariantCulture);
            }
            if (killsTexts?[p] is { } k && _shownPlayerKills[p] != kills[p])
            {
                _shownPlayerKills[p] = kills[p];
                k.text = kills[p].ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The first player's respawn: uses up a spare life and places the spawn marker, or ends the battle when none is left.</summary>
    public void Recover() => Recover(0);

    /// <summary>The second player's respawn.</summary>
    public void RecoverSecond() => Recover(1);

    /// <summary>
    /// A player's respawn: uses up a spare life and places their spawn marker; with none left the player is out, and
    /// the battle is lost once every player is.
    /// </summary>
    private void Recover(int player)
    {
        if (lives[player] - 1 < 0)
        {
            outOfPlay[player] = true;
            if (AllOut()) isDefeat = true;
            return;
        }
        lives[player] -= 1;
        if (born == null) return;
        var marker = Clone(born, Team.SpawnCells[player], Vector3.Zero);
        if (marker.Get<Born>() is { } b)
        {
            b.isPlayer = true;
            b.playerIndex = player;
        }
    }

    private bool AllOut()
    {
        for (var p = 0; p < players; p++)
            if (!outOfPlay[p]) return false;
        return true;
    }

    protected internal override void FixedUpdate()
    {
        if (!isDefeat) return;
        if (GameOverUI is { IsDestroyed: false } panel && panel.Position.Y < 0)
            panel.Translate(0, PanelSpeed * Time.FixedDeltaTime);
        if (a == 0)
        {
            a = 1;
            if (SV.unlimited) StartSequence(nameof(GameOverDelay));
            else if (SV.stage) StartSequence(nameof(GameOverDelay2));
        }
    }

    /// <summary>The end of a lost endless battle: 5 s later, the endless game-over scene.</summary>
    private IEnumerator<float> GameOverDelay()
    {
        yield return 5.0f;
        Engine.LoadScene(SceneIndex.UnlimitedGameOver);
    }

    /// <summary>The end of a lost stage battle: 5 s later, the stage game-over scene.</summary>
    private IEnumerator<float> GameOverDelay2()
    {
        yield return 5.0f;
        Engine.LoadScene(SceneIndex.StageGameOver);
    }
}
