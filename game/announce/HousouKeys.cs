using Hizawa.Engine;

namespace Hizawa.Line.Announce;

/// <summary>
/// Lets the keyboard and the gamepad work the destination panel: the number row, Enter and Backspace key a code
/// while the keypad is open; the announce, back and pass keys work the announcements; another key opens the keypad.
/// The input names come from the bindings table.
/// </summary>
public sealed class HousouKeys : Component
{
    /// <summary>The actions that key the digits 0 to 9, in order.</summary>
    public static IReadOnlyList<string> Digits { get; } = Array.AsReadOnly(Enumerable.Range(0, 10).Select(d => $"Digit{d}").ToArray());

    /// <summary>Confirms the keyed code.</summary>
    public const string DigitOK = "DigitOK";

    /// <summary>Cancels keying.</summary>
    public const string DigitNO = "DigitNO";

    /// <summary>Opens or closes the keypad.</summary>
    public const string Keypad = "DestinationKeypad";

    /// <summary>Plays the next announcement.</summary>
    public const string Announce = "Announce";

    /// <summary>Stops or repeats an announcement.</summary>
    public const string AnnounceBack = "AnnounceBack";

    /// <summary>Passes a step.</summary>
    public const string AnnouncePass = "AnnouncePass";

    /// <summary>Every action this reads.</summary>
    public static IEnumerable<string> Actions => Digits.Concat([DigitOK, DigitNO, Keypad, Announce, AnnounceBack, AnnouncePass]);

    /// <summary>The panel the keys work.</summary>
    public HousouTram? Tram;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Tram is null) return;
        var input = Game.Input;
        if (Tram.key is { ActiveInHierarchy: true })
        {
            for (int d = 0; d < Digits.Count; d++)
                if (input.WasPressed(Digits[d])) Tram.KeyDigit(d);
            if (input.WasPressed(DigitOK)) Tram.tapOK();
            if (input.WasPressed(DigitNO)) Tram.tapNO();
        }
        if (input.WasPressed(Keypad)) Tram.Tappedhousou();
        if (input.WasPressed(Announce)) Tram.Next();
        if (input.WasPressed(AnnounceBack)) Tram.Back();
        if (input.WasPressed(AnnouncePass)) Tram.tuuka();
    }
}
