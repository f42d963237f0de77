using Orvane.Engine;
using Orvane.Engine.Automation;

namespace Orvane.Desktop.Automation;

/// <summary>
/// Runs script steps through the engine's automation driver, so clicks and typing take the same
/// input path as a player's. Stops at the first failing step and says which one and why.
/// </summary>
public sealed class ScriptRunner(Driver driver, Func<bool> windowClosed, TextWriter output)
{
    /// <summary>At most this many frames (two seconds at 60 fps) for a node to come to rest.</summary>
    private const int SettleFrames = 120;

    private readonly TablePlayer _player = new(driver, windowClosed, output);

    /// <summary>True when every step passed (or a quit step was reached).</summary>
    public bool Run(IReadOnlyList<ScriptStep> steps, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(errors);
        foreach (ScriptStep step in steps)
        {
            if (windowClosed())
            {
                errors.WriteLine($"script line {step.Line}: {step}: failed: the window was closed");
                return false;
            }

            try
            {
                if (!Execute(step)) return true;
            }
            catch (Exception e)
            {
                // Any failure ends the script with its line; the expected ones read as plain sentences.
                bool plain = e is InvalidOperationException or TimeoutException or ScriptException or IOException;
                errors.WriteLine($"script line {step.Line}: {step}: failed: {(plain ? "" : e.GetType().Name + ": ")}{FirstLine(e.Message)}");
                if (e.Message.Contains('\n', StringComparison.Ordinal)) errors.WriteLine(e.Message[(e.Message.IndexOf('\n', StringComparison.Ordinal) + 1)..]);
                return false;
            }
        }

        return true;
    }

    /// <summary>Runs one step; false when it was <c>quit</c>.</summary>
    private bool Execute(ScriptStep step)
    {
        switch (step.Verb)
        {
            case ScriptVerb.Wait:
                Settle(WaitForNode(step.Path, step.Timeout));
                break;
            case ScriptVerb.Click:
                driver.Click(Settle(driver.Require(step.Path)));
                break;
            case ScriptVerb.Type:
                Settle(driver.Require(step.Path));
                driver.Type(step.Path, step.Argument);
                break;
            case ScriptVerb.Key:
                var (key, modifiers) = KeyNames.Parse(step.Argument) ?? throw new ScriptException(step.Line, $"unknown key \"{step.Argument}\"");
                driver.PressKey(key, modifiers);
                break;
            case ScriptVerb.Screenshot:
                // One more frame, so the picture shows the effect of the steps before it.
                driver.RunFrames(1);
                if (!driver.TrySaveScreenshot(step.Argument, out string? error))
                    throw new IOException(error ?? "the screenshot could not be saved");
                output.WriteLine($"screenshot {Path.GetFullPath(step.Argument)}");
                break;
            case ScriptVerb.PlayUntil or ScriptVerb.HintUntil:
                _player.PlayUntil(step.Path, step.Timeout, step.Argument.Length > 0 ? step.Argument : null, hints: step.Verb == ScriptVerb.HintUntil);
                break;
            case ScriptVerb.Tree:
                output.Write(driver.DumpTree());
                break;
            case ScriptVerb.Quit:
                output.WriteLine("quit: closing the window");
                return false;
        }

        return true;
    }

    /// <summary>Waits for a node to be shown, or for the window to close (Ctrl+C, the close button), which ends
    /// the wait at once rather than at its time-out.</summary>
    private Node WaitForNode(string path, TimeSpan timeout)
    {
        Node? found = null;
        driver.WaitUntil(() => windowClosed() || (found = driver.Find(path)) is { ActiveInHierarchy: true }, timeout, $"'{path}' to be shown");
        if (windowClosed()) throw new InvalidOperationException("the window was closed");
        return found!;
    }

    /// <summary>Lets a node finish moving (a panel opening with its tween) before the next step points at it,
    /// as a player waits for a panel to open (or fade in) before clicking into it.</summary>
    private Node Settle(Node node)
    {
        (Rect, float) last = (node.WorldRect, ShownAlpha(node));
        for (int frame = 0; frame < SettleFrames; frame++)
        {
            driver.RunFrames(1);
            (Rect, float) now = (node.WorldRect, ShownAlpha(node));
            if (now == last)
                return node;
            last = now;
        }

        return node;
    }

    /// <summary>How opaque the node is drawn: its alpha times that of every ancestor (a panel fading in).</summary>
    private static float ShownAlpha(Node node)
    {
        float alpha = 1f;
        for (Node? n = node; n is not null; n = n.Parent)
            alpha *= n.Alpha;
        return alpha;
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }
}
