using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using PantryPile.Game.Scenes;
using PantryPile.Testing;

namespace PantryPile.Desktop.Tests;

/// <summary>A gamepad plays through the key table: each of its inputs fires the action of the key it stands for.</summary>
public sealed class GamepadTests
{
    static GamePadState Pad(Buttons buttons = 0, Vector2 stick = default, float leftTrigger = 0, float rightTrigger = 0)
    {
        bool Has(Buttons b) => (buttons & b) != 0;
        ButtonState S(bool on) => on ? ButtonState.Pressed : ButtonState.Released;
        return new GamePadState(new GamePadThumbSticks(stick, Vector2.Zero), new GamePadTriggers(leftTrigger, rightTrigger),
            new GamePadButtons(buttons & ~(Buttons.DPadUp | Buttons.DPadDown | Buttons.DPadLeft | Buttons.DPadRight)),
            new GamePadDPad(S(Has(Buttons.DPadUp)), S(Has(Buttons.DPadDown)), S(Has(Buttons.DPadLeft)), S(Has(Buttons.DPadRight))));
    }

    static readonly GamePadState Rest = Pad();

    public static TheoryData<string, GamePadState, Key, bool> PadAndKey() => new()
    {
        // what the pad does, its state, and the keyboard key (with Shift or not) whose action it must fire
        { "A", Pad(Buttons.A), Key.Enter, false },
        { "B", Pad(Buttons.B), Key.Escape, false },
        { "X", Pad(Buttons.X), Key.Tab, false },
        { "Y", Pad(Buttons.Y), Key.Tab, true },
        { "d-pad up", Pad(Buttons.DPadUp), Key.Up, false },
        { "d-pad down", Pad(Buttons.DPadDown), Key.Down, false },
        { "d-pad left", Pad(Buttons.DPadLeft), Key.Left, false },
        { "d-pad right", Pad(Buttons.DPadRight), Key.Right, false },
        { "stick up", Pad(stick: new(0.1f, 0.9f)), Key.Up, false },
        { "stick down", Pad(stick: new(0, -0.7f)), Key.Down, false },
        { "stick left, a little down", Pad(stick: new(-0.8f, -0.3f)), Key.Left, false },
        { "stick right", Pad(stick: new(1, 0)), Key.Right, false },
        { "left shoulder", Pad(Buttons.LeftShoulder), Key.U, false },
        { "right shoulder", Pad(Buttons.RightShoulder), Key.S, false },
        { "left trigger", Pad(leftTrigger: 0.8f), Key.R, false },
        { "right trigger", Pad(rightTrigger: 1f), Key.E, false },
    };

    [Theory]
    [MemberData(nameof(PadAndKey))]
    public void EveryPadInputFiresTheActionOfItsKey(string what, GamePadState state, Key key, bool shift)
    {
        var map = new KeyMap(KeyTable.Bindings);
        var h = new Harness();
        h.NewScene();
        var pad = new GamepadMapper(h.Runtime.Input);
        Assert.True(pad.Update(state, 1.0), what);
        h.Frame();
        var down = GamepadMapper.MappedKeys.Where(h.Runtime.Input.IsKeyHeld).ToList();
        var only = Assert.Single(down);
        Assert.Equal(map.ActionFor(key, shift), map.ActionFor(only, false));
        // Let go: the key comes up, and nothing else happens.
        Assert.True(pad.Update(Rest, 1.1));
        h.Frame();
        Assert.DoesNotContain(GamepadMapper.MappedKeys, h.Runtime.Input.IsKeyHeld);
        Assert.False(pad.Update(Rest, 1.2));
    }

    [Fact]
    public void TheStickHoldsAcrossItsPressPointRepeatsLikeAHeldArrowAndAPulledPadLetsGo()
    {
        var h = new Harness();
        h.NewScene();
        var input = h.Runtime.Input;
        var pad = new GamepadMapper(input);
        int Downs(double at, GamePadState s)
        {
            pad.Update(s, at);
            h.Frame();
            return input.WasKeyPressed(Key.PadRight) ? 1 : 0;
        }

        Assert.Equal(0, Downs(0, Pad(stick: new(0.45f, 0))));          // short of the press point
        Assert.Equal(1, Downs(0.1, Pad(stick: new(0.6f, 0))));         // past it
        Assert.Equal(0, Downs(0.2, Pad(stick: new(0.35f, 0))));        // eased back, still above the release point: held
        Assert.True(input.IsKeyHeld(Key.PadRight));
        Assert.Equal(1, Downs(0.1 + GamepadMapper.RepeatDelay, Pad(stick: new(0.35f, 0))));   // repeats after the delay
        Assert.Equal(0, Downs(0.1 + GamepadMapper.RepeatDelay + 0.05, Pad(Buttons.DPadRight)));
        Assert.Equal(1, Downs(0.1 + GamepadMapper.RepeatDelay + GamepadMapper.RepeatInterval, Pad(Buttons.DPadRight)));
        // The pad pulled out: what it held is let go.
        Downs(1, new GamePadState());
        Assert.False(input.IsKeyHeld(Key.PadRight));
        // A held button does not repeat: only the moves do.
        pad.Update(Pad(Buttons.A), 2);
        h.Frame();
        Assert.True(input.WasKeyPressed(Key.PadA));
        pad.Update(Pad(Buttons.A), 5);
        h.Frame();
        Assert.False(input.WasKeyPressed(Key.PadA));
    }

    static Node? Popup(Harness h, string name) =>
        h.Scene.Popups.Open.FirstOrDefault(p => p.Parent?.Name == "Popup:" + name && !p.IsDestroying);

    static void Press(Harness h, GamepadMapper pad, GamePadState state)
    {
        // A pad pressed while the curtain moves is not heard, as a key is not: press once the screen takes input.
        h.Until(() => !h.Scene.HoldsInput, 10, "the screen taking input");
        pad.Update(state, 0);
        h.Frame();
        pad.Update(Rest, 0);
        h.Frame();
        h.Advance(0.6f);
    }

    [Fact]
    public void APadPlayerOpensTheSettingsWithStartGoesBackWithBAndPressesABoosterWithAShoulder()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Profile", "{\"name\":\"Player\",\"coin\":0,\"tutorial\":99,\"levels\":[3,3,-1],\"treasure\":[],\"skills\":[0,0,0],\"bgId\":1,\"version\":5," +
            "\"setting\":{\"sound\":true,\"music\":true,\"vibrate\":true},\"shop\":{\"backgrounds\":[1]},\"skinBonus\":0}");
        var h = GameHarness.StartMain(prefs);
        var pad = new GamepadMapper(h.Runtime.Input);
        h.Advance(0.5f);

        // Home: Start opens the settings, B closes them.
        Press(h, pad, Pad(Buttons.Start));
        Assert.NotNull(Popup(h, PopupNames.HomeSetting));
        Press(h, pad, Pad(Buttons.B));
        Assert.Null(Popup(h, PopupNames.HomeSetting));

        // A plays the next level, as Enter does on the home screen.
        Press(h, pad, Pad(Buttons.A));
        h.Until(() => GameHarness.OnLevelScreen(h), 3, "the level screen");
        h.Advance(1.5f);
        Assert.Equal(3, GameMgr.instance.curentLevel);

        // The left shoulder is undo: with no saved use its offer comes up.
        Press(h, pad, Pad(Buttons.LeftShoulder));
        Assert.NotNull(Popup(h, PopupNames.Return));
        Press(h, pad, Pad(Buttons.B));
        Assert.Null(Popup(h, PopupNames.Return));

        // In the level, Start opens the level's settings.
        Press(h, pad, Pad(Buttons.Start));
        Assert.NotNull(Popup(h, PopupNames.Setting));
        Assert.Equal(0, h.Runtime.Input.PointerEvents);
    }
}
