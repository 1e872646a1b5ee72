using System.Globalization;
using Brickfront.Runtime;

namespace Brickfront.State;

/// <summary>
/// The lives manager of a battle scene: spare lives, the kill count of this scene, the respawn of the player's
/// tank through a new spawn marker, and the end of a lost battle (the game-over panel slides up, then the game-over
/// scene of the mode is loaded).
/// </summary>
public sealed class PlayerManager : Component
{
    /// <summary>Spare lives: how many more times the player's tank is brought back.</summary>
    public int lifeValue = 2;

    /// <summary>Enemy tanks destroyed in this scene (not the game's score).</summary>
    public int playerScore;

    /// <summary>Set by the player's tank when it is destroyed; consumed by the next frame.</summary>
    public bool isDead;

    /// <summary>True once the battle is lost; never set back within the scene.</summary>
    public bool isDefeat;

    /// <summary>The player's spawn marker.</summary>
    public Template? born;

    public Label? playerScoreText;
    public Label? playerLifeValueText;

    /// <summary>The game-over panel that slides in after the defeat.</summary>
    public Entity? GameOverUI;

    private static PlayerManager? instance;

    /// <summary>The manager of the current battle scene.</summary>
    public static PlayerManager? Instance
    {
        get => instance;
        set => instance = value;
    }
}
