using System.Collections.Generic;
using System.Numerics;
using TubeRacer.Platform.Core;
using TubeRacer.Platform.UI;
using Raylib_cs;
using PadButton = TubeRacer.Platform.Core.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace TubeRacer.Desktop;

/// <summary>Reads the keyboard and the first pad plugged in, once a frame, into the platform's input. Pads
/// are looked for every frame, so one plugged in mid-game works from its first press.</summary>
sealed class DesktopInput
{
    static readonly (KeyboardKey key, KeyCode code)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Back), (KeyboardKey.P, KeyCode.P),
        (KeyboardKey.F12, KeyCode.F12), (KeyboardKey.A, KeyCode.A), (KeyboardKey.D, KeyCode.D), (KeyboardKey.W, KeyCode.W),
        (KeyboardKey.S, KeyCode.S), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
    };

    static readonly (RlPad pad, PadButton button)[] PadButtons =
    {
        (RlPad.RightFaceDown, PadButton.A), (RlPad.RightFaceRight, PadButton.B),
        (RlPad.RightFaceLeft, PadButton.X), (RlPad.RightFaceUp, PadButton.Y),
        (RlPad.MiddleRight, PadButton.Start), (RlPad.MiddleLeft, PadButton.Select),
        (RlPad.LeftFaceUp, PadButton.DpadUp), (RlPad.LeftFaceDown, PadButton.DpadDown),
        (RlPad.LeftFaceLeft, PadButton.DpadLeft), (RlPad.LeftFaceRight, PadButton.DpadRight),
        (RlPad.LeftTrigger1, PadButton.LeftShoulder), (RlPad.RightTrigger1, PadButton.RightShoulder),
    };

    const int MaxPads = 4;

    // some pads report the trigger at 0 until it is first moved, which reads as half pulled: count it only
    // once it has been seen at rest
    bool triggerSeenAtRest;
    int pad = -1;

    /// <summary>Alt+Enter went down this frame (the Enter is not passed on); with F11 it toggles fullscreen.</summary>
    public bool AltEnter { get; private set; }

    /// <summary>Adds the keys pressed and held this frame to the lists (which may already hold scripted ones).</summary>
    public void ReadKeys(List<KeyCode> pressed, List<KeyCode> held)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        AltEnter = alt && enter;
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, code) = Keys[i];
            if (alt && code == KeyCode.Return) continue;
            if (Raylib.IsKeyPressed(key)) Add(pressed, code);
            if (Raylib.IsKeyDown(key)) Add(held, code);
        }
        // a key let go within the frame it went down shows only in the queue: it still counts, held for
        // that one frame, so a quick tap nudges and presses like a slower one
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            int i = IndexOf(k);
            if (i < 0 || (alt && Keys[i].code == KeyCode.Return)) continue;
            Add(pressed, Keys[i].code);
            Add(held, Keys[i].code);
        }
        if (KeyboardText.wantsText) ReadTyping();
    }

    static int IndexOf(KeyboardKey k)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i].key == k) return i;
        return -1;
    }

    static void Add(List<KeyCode> list, KeyCode code) { if (!list.Contains(code)) list.Add(code); }

    /// <summary>A focused text field takes what is typed; Enter ends the edit.</summary>
    static void ReadTyping()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0xFFFF) KeyboardText.Type((char)c);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) KeyboardText.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) KeyboardText.Submit();
    }

    /// <summary>Feeds the first pad that is plugged in, or none.</summary>
    public void FeedPad()
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (int i = 0; i < MaxPads; i++) if (Raylib.IsGamepadAvailable(i)) { pad = i; triggerSeenAtRest = false; break; }
        }
        if (pad < 0) { Input.FeedGamepad(false, Vector2.Zero, 0f, 0); return; }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        float rt = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger);
        if (rt <= -0.9f) triggerSeenAtRest = true;
        float trigger = triggerSeenAtRest ? (rt + 1f) * 0.5f : 0f;
        int buttons = 0;
        for (int i = 0; i < PadButtons.Length; i++)
            if (Raylib.IsGamepadButtonDown(pad, PadButtons[i].pad)) buttons |= 1 << (int)PadButtons[i].button;
        Input.FeedGamepad(true, stick, trigger, buttons);
    }
}
