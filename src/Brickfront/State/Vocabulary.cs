using Brickfront.Runtime;

namespace Brickfront.State;

/// <summary>The tags that the game tests or looks up; compared as whole, case-sensitive strings.</summary>
public static class Tags
{
    public const string Untagged = Entity.Untagged;
    public const string Tank = "Tank";
    public const string Enemy = "Enemy";
    public const string Born = "Born";
    public const string Heart = "Heart";
    public const string Wall = "Wall";
    /// <summary>Steel blocks (and the border). The spelling is the game's own.</summary>
    public const string Barriar = "Barriar";
    public const string BarrierBuff2 = "BarrierBuff2";
    public const string Bullet = "Bullet";
    public const string Player1Bullet = "Player1Bullet";
    public const string Player1Bullet2 = "Player1Bullet2";
    public const string timeBuff = "timeBuff";
    public const string Bomba = "Bomba";
    public const string Shield = "Shield";
    public const string BarrierBuff = "BarrierBuff";
    public const string Upgrade = "Upgrade";
    public const string ScoreBuff = "ScoreBuff";
    public const string Water = "Water";
    public const string Grass = "Grass";
}

/// <summary>Names of the scene entities that are looked up by name.</summary>
public static class EntityNames
{
    public const string Bullets = "Bullets";
    public const string Player1Bullets = "Player1Bullets";
    public const string Player1Bullets2 = "Player1Bullets2";
}

/// <summary>Keys of the stored settings. All values are integers; an absent key reads as 0.</summary>
public static class PrefKeys
{
    public const string HighScore = "HighScore";
    public const string adNo = "adNo";
    public const string Joystick = "Joystick";
    public const string Button = "Button";

    /// <summary>The sound volume in percent, 0 to 100 in steps of 10 (absent: 100).</summary>
    public const string SoundVolume = "SoundVolume";

    /// <summary>1 while reduce flashing is on (absent: off).</summary>
    public const string ReduceFlashing = "ReduceFlashing";

    /// <summary>1 while hold to fire is on (absent: off).</summary>
    public const string HoldToFire = "HoldToFire";

    /// <summary>1 while the window's scaling is SHARP (absent: FIT).</summary>
    public const string Scaling = "Scaling";

    /// <summary>0 while vertical sync is off (absent: on).</summary>
    public const string Vsync = "Vsync";

    /// <summary>1 while the frame-rate corner is shown (absent: hidden).</summary>
    public const string FpsCorner = "FpsCorner";

    /// <summary>The UI scale in percent, 125 or 150 (absent: 100).</summary>
    public const string UiScale = "UiScale";

    /// <summary>1 while the high-contrast palette is on (absent: off).</summary>
    public const string HighContrast = "HighContrast";

    /// <summary>"Stage1" to "Stage50": 1 once stage N is open.</summary>
    public static string Stage(int n) => n >= 1 && n < StageKeys.Length ? StageKeys[n] : "Stage" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] StageKeys = Enumerable.Range(0, 52).Select(i => "Stage" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}

/// <summary>Build indices of the scenes: the seven of the game, the stage editor and the online lobby.</summary>
public static class SceneIndex
{
    public const int MainMenu = 0;
    public const int UnlimitedBattle = 1;
    public const int UnlimitedIntro = 2;
    public const int UnlimitedGameOver = 3;
    public const int StageBattle = 4;
    public const int StageGameOver = 5;
    public const int NextStageIntro = 6;
    public const int Editor = 7;
    public const int OnlineLobby = 8;
    public const int Count = 9;
}
