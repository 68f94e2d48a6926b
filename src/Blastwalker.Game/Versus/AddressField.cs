using System.Text;

namespace Blastwalker.Game;

/// <summary>
/// A small typed field of the set-up panel: a port (digits) or an address and port ("192.168.1.20:27960",
/// "localhost:27960"). It takes digits, dots, a colon and letters, nothing else, and no more than its length, so
/// that what it holds can only ever be a host and port.
/// </summary>
public sealed class AddressField(bool digitsOnly, int maxLength)
{
    private readonly StringBuilder text = new();

    public int MaxLength => maxLength;

    public string Text
    {
        get => text.ToString();
        set
        {
            text.Clear();
            foreach (var c in value)
            {
                Type(c);
            }
        }
    }

    /// <summary>Adds a character the field takes; false for any other, or when full.</summary>
    public bool Type(char c)
    {
        var takes = char.IsAsciiDigit(c) || (!digitsOnly && (char.IsAsciiLetterLower(c) || c is '.' or ':'));
        if (!takes || text.Length >= maxLength)
        {
            return false;
        }

        text.Append(c);
        return true;
    }

    public void Backspace()
    {
        if (text.Length > 0)
        {
            text.Length--;
        }
    }

    /// <summary>The characters typed this frame, in order ('\b' erases one; ';' gives the colon, as Shift+';' does).</summary>
    public void Feed(string typedThisFrame)
    {
        foreach (var c in typedThisFrame)
        {
            if (c == '\b')
            {
                Backspace();
            }
            else
            {
                Type(c == ';' ? ':' : char.ToLowerInvariant(c));
            }
        }
    }
}
