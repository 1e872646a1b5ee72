using System.Globalization;
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;

namespace Brickfront.State;

/// <summary>
/// The lives manager of a battle scene: spare lives, the kill count of this scene, the respawn of the player's
/// tank through a new spawn marker, and the end of a lost battle (the game-over panel slides up, then the game-over
/// scene of the mode is loaded).
/// </summary>
public sealed class PlayerManager : Component
{
    /// <summary>Where the player's tank comes back.</summary>
    public static readonly Vector3 PlayerSpawnCell = new(-2, -6, 0);

    /// <summary>Spare lives: how many more times the player's tank is brought back.</summary>
    public int lifeValue = 2;

    /// <summary>Enemy tanks destroyed in this scene (not the game's score, which is <see cref="SV.score"/>).</summary>
    public int playerScore;

    /// <summary>Set by the player's tank when it is destroyed; consumed by the next frame.</summary>
    public bool isDead;

    /// <summary>True once the battle is lost; never set back within the scene.</summary>
    public bool isDefeat;

    /// <summary>The player's spawn marker.</summary>
    public Template? born;

    /// <summary>Shows <see cref="playerScore"/>.</summary>
    public Label? playerScoreText;

    /// <summary>Shows <see cref="lifeValue"/>.</summary>
    public Label? playerLifeValueText;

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
        ShowCounts();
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
    }

    /// <summary>The respawn: uses up a spare life and places the player's spawn marker, or ends the battle when none is left.</summary>
    public void Recover()
    {
        if (lifeValue - 1 < 0)
        {
            isDefeat = true;
            return;
        }
        lifeValue -= 1;
        if (born == null) return;
        var marker = Clone(born, PlayerSpawnCell, Vector3.Zero);
        if (marker.Get<Born>() is { } b) b.isPlayer = true;
    }

    protected internal override void FixedUpdate()
    {
        if (!isDefeat) return;
        if (GameOverUI is { IsDestroyed: false } panel && panel.Position.Y < 0)
            panel.Translate(0, PanelSpeed * Time.fixedDeltaTime);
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
        Engine.LoadScene(SceneIndex.EndlessGameOver);
    }

    /// <summary>The end of a lost stage battle: 5 s later, the stage game-over scene.</summary>
    private IEnumerator<float> GameOverDelay2()
    {
        yield return 5.0f;
        Engine.LoadScene(SceneIndex.StageGameOver);
    }
}
