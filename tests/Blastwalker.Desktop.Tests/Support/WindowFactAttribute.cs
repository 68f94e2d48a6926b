using Blastwalker.Desktop.Hosting;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>
/// A test that opens the real window. Without a display it is skipped, saying why; on CI (CI=true) a missing
/// display is a failure instead, so that a broken virtual screen cannot pass as green.
/// </summary>
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Why() is { } reason && !OnCi)
        {
            Skip = reason;
        }
    }

    public static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>Null when the test can run, else the reason it cannot.</summary>
    protected virtual string? Why() => DisplayProblem();

    public static string? DisplayProblem() => Display.Value;

    // Asked once for the whole run (discovery builds attributes on several threads), and a few times over a
    // second, so a virtual screen that is still starting is not taken for none.
    private static readonly Lazy<string?> Display = new(() =>
    {
        string? problem = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            problem = DisplayCheck.Problem();
            if (problem is null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                break;
            }

            Thread.Sleep(200);
        }

        return problem is null ? null : $"no display ({problem}): run the tests under xvfb-run";
    });
}

/// <summary>A window test that also sends keys to the window from outside, with xdotool.</summary>
public sealed class WindowInputFactAttribute : WindowFactAttribute
{
    protected override string? Why() => InputProblem();

    /// <summary>Null when keys can be sent to a window, else the reason they cannot.</summary>
    public static string? InputProblem() =>
        DisplayProblem() ?? (Xdotool.IsInstalled ? null : "xdotool is not installed (apt-get install xdotool)");
}

/// <summary>A table of window tests: skipped without a display, as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.DisplayProblem() is { } reason && !WindowFactAttribute.OnCi)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of window tests that send keys with xdotool: skipped as <see cref="WindowInputFactAttribute"/> is.</summary>
public sealed class WindowInputTheoryAttribute : TheoryAttribute
{
    public WindowInputTheoryAttribute()
    {
        if (WindowInputFactAttribute.InputProblem() is { } reason && !WindowFactAttribute.OnCi)
        {
            Skip = reason;
        }
    }
}
