namespace Brickfront.State;

/// <summary>
/// The shared game state: seventeen process-wide values that every component reads and writes by name.
/// It survives scene loads and is never saved; only the stored settings outlive the application.
/// </summary>
public static class SV
{
    public static int tankNum = 10;
    public static int tankNumCount = 10;
    public static int score;
    public static bool canMove = true;
    public static bool bomba;
    public static bool shield;
    public static bool barrier;
    public static bool upgraded;
    public static bool JoystickON = true;
    public static bool paused;
    public static bool intAd;
    public static float enemyAttackTime = 151.0f;
    public static float enemyMoveTime = 151.0f;
    public static bool unlimited;
    public static bool stage;
    public static int selectedLevel;
    public static int enemyNum;

    /// <summary>The field names in order of declaration, as the headless runner and dumps show them.</summary>
    public static readonly string[] FieldNames =
    {
        nameof(tankNum), nameof(tankNumCount), nameof(score), nameof(canMove), nameof(bomba), nameof(shield),
        nameof(barrier), nameof(upgraded), nameof(JoystickON), nameof(paused), nameof(intAd), nameof(enemyAttackTime),
        nameof(enemyMoveTime), nameof(unlimited), nameof(stage), nameof(selectedLevel), nameof(enemyNum),
    };

    /// <summary>The game reset: the eight fields that restarts and the return to the main menu set back together.</summary>
    public static void GameReset()
    {
        tankNum = 10;
        tankNumCount = 10;
        score = 0;
        canMove = true;
        bomba = false;
        shield = false;
        barrier = false;
        upgraded = false;
        Team.NewGame();
    }

    /// <summary>
    /// The reset of a return to the main menu: not paused, the game reset, both enemy timing bounds back to 151, no mode
    /// chosen, no stage chosen and no kill counted. Only <see cref="JoystickON"/> and <see cref="intAd"/> keep their values.
    /// </summary>
    public static void ReturnToMainMenu()
    {
        paused = false;
        GameReset();
        enemyAttackTime = 151.0f;
        enemyMoveTime = 151.0f;
        stage = false;
        unlimited = false;
        enemyNum = 0;
        selectedLevel = 0;
    }

    /// <summary>Every field to its value at the start of a run. Called once per run (and by tests).</summary>
    public static void InitialiseAll()
    {
        ReturnToMainMenu();
        JoystickON = true;
        intAd = false;
        Team.Initialise();
    }

    /// <summary>Reads a field by name (boxed; for tools and dumps, not for game code).</summary>
    public static object Get(string name) => Field(name).GetValue(null)!;

    /// <summary>Assigns a field by name from text; throws <see cref="ArgumentException"/> for an unknown name or bad value.</summary>
    public static void Set(string name, string value)
    {
        var f = Field(name);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        object parsed;
        if (f.FieldType == typeof(int))
            parsed = int.TryParse(value, System.Globalization.NumberStyles.Integer, inv, out var i) ? i : throw new ArgumentException($"'{value}' is not an integer for {name}");
        else if (f.FieldType == typeof(float))
            parsed = float.TryParse(value, System.Globalization.NumberStyles.Float, inv, out var x) && float.IsFinite(x) ? x : throw new ArgumentException($"'{value}' is not a number for {name}");
        else
            parsed = value switch { "true" => true, "false" => false, _ => throw new ArgumentException($"'{value}' is not true or false for {name}") };
        f.SetValue(null, parsed);
    }

    public static bool HasField(string name) => Array.IndexOf(FieldNames, name) >= 0;

    private static System.Reflection.FieldInfo Field(string name)
    {
        if (!HasField(name)) throw new ArgumentException($"unknown shared-state field '{name}'");
        return typeof(SV).GetField(name)!;
    }
}
