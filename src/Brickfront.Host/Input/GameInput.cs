using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Host.Input;

/// <summary>
/// The one road by which input reaches a running game, in the window, in a headless script and in a replay alike:
/// keys (the gamepad arrives as its key names), pointers, joystick axes, focus, the ad provider and the runner's own
/// changes to the state. Each call is handed to the recorder, when there is one, then applied; <see cref="Frame"/>
/// runs one 1/60 s frame. Because every input goes through here, a recording made of these calls replays to the same
/// state.
/// </summary>
public sealed class GameInput : IKeySink, IPointerSink
{
    private readonly Engine _engine;
    private readonly HouseAdProvider _ads;
    private readonly RecordingApp? _app;
    private readonly ITemplateCatalog _templates;
    private readonly Bot? _bot, _secondBot;
    private readonly bool _windowControls;

    /// <param name="windowControls">
    /// True for the window: the keyboard mapping and pointer input work from the start. A script's keyboard mapping is
    /// made at its first key (a script without keys drives the axes itself, untouched by the mapping), its pointer input
    /// at its first pointer command.
    /// </param>
    /// <param name="botInBattlesOnly">The bot plays battles but leaves the screens between them to the caller (the soak).</param>
    public GameInput(Engine engine, HouseAdProvider ads, RecordingApp? app, ITemplateCatalog templates, bool bot, bool windowControls, IInputRecorder? recorder, bool botInBattlesOnly = false)
    {
        _engine = engine;
        _ads = ads;
        _app = app;
        _templates = templates;
        _windowControls = windowControls;
        Recorder = recorder;
        if (bot)
        {
            _bot = new Bot(engine) { WorksScreens = !botInBattlesOnly };
            _secondBot = new Bot(engine, player: 1);
        }
        if (windowControls)
        {
            Keys = new KeyboardMapper(engine);
            Pointers = new PointerInput(engine);
        }
    }

    public Engine Engine => _engine;
    public IInputRecorder? Recorder { get; }
    public KeyboardMapper? Keys { get; private set; }
    public PointerInput? Pointers { get; private set; }
    public bool WindowControls => _windowControls;

    /// <summary>
    /// Where the keys go instead while set (an online battle, whose inputs travel by their own road): they are neither
    /// recorded nor heard by this game.
    /// </summary>
    public IKeySink? Divert { get; set; }

    public void KeyDown(string keyName)
    {
        if (Divert != null)
        {
            Divert.KeyDown(keyName);
            return;
        }
        Recorder?.Add(ReplayEvent.Key(keyName, down: true));
        Keys ??= new KeyboardMapper(_engine);
        Keys.KeyDown(keyName);
    }

    public void KeyUp(string keyName)
    {
        if (Divert != null)
        {
            Divert.KeyUp(keyName);
            return;
        }
        Recorder?.Add(ReplayEvent.Key(keyName, down: false));
        Keys ??= new KeyboardMapper(_engine);
        Keys.KeyUp(keyName);
    }

    void IPointerSink.Down(int id, Vector2 canvasPoint) => PointerDown(id, canvasPoint);
    void IPointerSink.Move(int id, Vector2 canvasPoint) => PointerMove(id, canvasPoint);
    void IPointerSink.Up(int id) => PointerUp(id);

    public void PointerDown(int id, Vector2 canvasPoint)
    {
        Pointers ??= new PointerInput(_engine);
        Recorder?.Add(ReplayEvent.PointerAt('D', id, canvasPoint));
        Pointers.Down(id, canvasPoint);
        // A field typed into takes the focus from a click, not its Enter action.
        if (Pointers.TakeFocusAsked() is { } field) (Keys ??= new KeyboardMapper(_engine)).PointedAt(field);
        // A click or touch words the menus' hints for the keyboard and mouse again.
        Keys?.PointerPressed();
    }

    public void PointerMove(int id, Vector2 canvasPoint)
    {
        Pointers ??= new PointerInput(_engine);
        Recorder?.Add(ReplayEvent.PointerAt('M', id, canvasPoint));
        Pointers.Move(id, canvasPoint);
    }

    public void PointerUp(int id)
    {
        Pointers ??= new PointerInput(_engine);
        Recorder?.Add(ReplayEvent.PointerUp(id));
        Pointers.Up(id);
    }

    /// <summary>The mouse hovering at a canvas point (null: outside the window); what it is over is found each frame.</summary>
    public void Hover(Vector2? canvasPoint)
    {
        if (Pointers == null || canvasPoint == _hover) return;
        _hover = canvasPoint;
        _hoverMoved = true;
        Recorder?.Add(ReplayEvent.Hover(canvasPoint));
    }

    private Vector2? _hover;
    private bool _hoverMoved;

    /// <summary>A script's press, release or click of the on-screen button of that name; nothing if none can be pressed.</summary>
    public void Button(PointerAction action, string name)
    {
        Recorder?.Add(ReplayEvent.Button(action, name));
        if (action == PointerAction.Release)
        {
            // Let go of the held one if several share the name.
            foreach (var ent in _engine.Names.Raw(name))
            {
                if (ent.Get<UiButton>() is { IsHeld: true } held && Canvas.IsPressable(_engine, held))
                {
                    Canvas.Release(held);
                    return;
                }
            }
        }
        var b = Canvas.FindPressable(_engine, name);
        if (b == null) return;
        if (action != PointerAction.Release) Canvas.Press(b);
        if (action != PointerAction.Press) Canvas.Release(b);
    }

    /// <summary>Characters typed (printable, no spaces): they go to the line on screen that takes typing, if any.</summary>
    public void Text(string chars)
    {
        if (Divert != null || Screens.TextField.Shown(_engine) is not { } field) return;
        Recorder?.Add(ReplayEvent.Typed(chars));
        field.Type(chars);
    }

    public void Axis(string axis, float value)
    {
        Recorder?.Add(ReplayEvent.Axis(axis, value));
        _engine.Joystick.SetAxis(axis, value);
    }

    /// <summary>The window lost the focus: everything held is let go, and a battle pauses, as players expect.</summary>
    public void FocusLost()
    {
        Recorder?.Add(ReplayEvent.Focus());
        Keys?.ReleaseAll();
        Pointers?.ReleaseAll();
        if (_engine.ActiveScene is SceneIndex.UnlimitedBattle or SceneIndex.StageBattle && Canvas.FindPressable(_engine, "Pause") is { } pause)
        {
            Canvas.Press(pause);
            Canvas.Release(pause);
        }
    }

    public void Set(string field, string value)
    {
        Recorder?.Add(ReplayEvent.Set(field, value));
        if (field == InputCommands.TeamField) Team.Set(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        else SV.Set(field, value);
    }

    /// <summary>The game reset, as a restart does it.</summary>
    public void GameReset()
    {
        Recorder?.Add(ReplayEvent.Reset());
        SV.GameReset();
    }

    /// <summary>Stores a setting (null deletes it; key <see cref="InputCommands.AllPrefKeys"/> with null deletes all).</summary>
    public void Pref(string key, int? value)
    {
        Recorder?.Add(ReplayEvent.Pref(key, value));
        if (key == InputCommands.AllPrefKeys) _engine.Prefs.DeleteAll();
        else if (value is { } v) _engine.Prefs.SetInt(key, v);
        else _engine.Prefs.DeleteKey(key);
    }

    public void Load(int scene)
    {
        Recorder?.Add(ReplayEvent.Load(scene));
        _engine.LoadScene(scene);
    }

    public void Clone(string template, float x, float y, float angle)
    {
        var t = _templates.Find(template) ?? throw new ArgumentException($"unknown template '{template}'");
        Recorder?.Add(ReplayEvent.CloneOf(template, x, y, angle));
        _engine.Clone(t, new Vector3(x, y, 0), new Vector3(0, 0, angle));
    }

    /// <summary>An event of the ad provider.</summary>
    public void Ads(AdsAction action, double amount = 0)
    {
        Recorder?.Add(ReplayEvent.Ads(action, amount));
        ApplyAds(_ads, action, amount);
    }

    /// <summary>Applies one ad-provider event to <paramref name="ads"/>.</summary>
    public static void ApplyAds(HouseAdProvider ads, AdsAction action, double amount)
    {
        switch (action)
        {
            case AdsAction.InterstitialReady: ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready); break;
            case AdsAction.InterstitialFail: ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Fail); break;
            case AdsAction.InterstitialPending: ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Pending); break;
            case AdsAction.RewardedReady: ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready); break;
            case AdsAction.RewardedFail: ads.SetRewardedOutcome(HouseAdProvider.Outcome.Fail); break;
            case AdsAction.RewardedPending: ads.SetRewardedOutcome(HouseAdProvider.Outcome.Pending); break;
            case AdsAction.Close: ads.Dismiss(); break;
            case AdsAction.Reward: ads.GrantReward(amount); break;
            case AdsAction.Delay: ads.LoadSeconds = (float)amount; break;
            case AdsAction.NetworkOn: ads.NoNetwork = false; break;
            case AdsAction.NetworkOff: ads.NoNetwork = true; break;
        }
    }

    public void Network(bool reachable)
    {
        Recorder?.Add(ReplayEvent.Network(reachable));
        _network = reachable;
        if (_app != null) _app.NetworkReachable = reachable;
    }

    private bool _network = true;

    /// <summary>The window's answer on the network, asked each frame: a change is recorded (the system sets it, not us).</summary>
    public void NetworkSeen(bool reachable)
    {
        if (reachable == _network) return;
        _network = reachable;
        Recorder?.Add(ReplayEvent.Network(reachable));
    }

    /// <summary>One frame: the keyboard, pointers and bot act on the controls, then the engine runs 1/60 s.</summary>
    public void Frame()
    {
        Keys?.Update();
        Pointers?.Hover(_hover);
        // The mouse moved onto a button: in menus it takes the keyboard focus, one highlight for both.
        if (_hoverMoved && Pointers?.Hovered is { } pointed) Keys?.PointedAt(pointed);
        _hoverMoved = false;
        Pointers?.Update();
        _bot?.Step();
        _secondBot?.Step();
        _engine.Tick(GameBoot.FrameTime);
        Recorder?.FrameDone();
    }

    /// <summary>Applies one recorded event through the same calls that recorded it.</summary>
    public void Apply(ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayKind.Key: if (e.Flag) KeyDown(e.Text); else KeyUp(e.Text); break;
            case ReplayKind.PointerDown: PointerDown(e.Id, new Vector2(e.X, e.Y)); break;
            case ReplayKind.PointerMove: PointerMove(e.Id, new Vector2(e.X, e.Y)); break;
            case ReplayKind.PointerUp: PointerUp(e.Id); break;
            case ReplayKind.Hover: Hover(e.Flag ? new Vector2(e.X, e.Y) : null); break;
            case ReplayKind.Button: Button((PointerAction)e.Id, e.Text); break;
            case ReplayKind.Axis: Axis(e.Text, e.X); break;
            case ReplayKind.Focus: FocusLost(); break;
            case ReplayKind.Set: Set(e.Text, e.Text2); break;
            case ReplayKind.Reset: GameReset(); break;
            case ReplayKind.Pref: Pref(e.Text, e.Flag ? e.Id : null); break;
            case ReplayKind.Load: Load(e.Id); break;
            case ReplayKind.Clone: Clone(e.Text, e.X, e.Y, e.Angle); break;
            case ReplayKind.Ads: Ads((AdsAction)e.Id, e.Amount); break;
            case ReplayKind.Network: Network(e.Flag); break;
            case ReplayKind.Text: Text(e.Text); break;
            default: throw new InvalidOperationException($"no handler for {e.Kind}");
        }
    }
}
