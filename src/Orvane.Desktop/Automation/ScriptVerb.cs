namespace Orvane.Desktop.Automation;

public enum ScriptVerb
{
    /// <summary>Wait until a node is shown (default time-out 10 s).</summary>
    Wait,
    /// <summary>Click a node's centre through the input path.</summary>
    Click,
    /// <summary>Click a field and type the rest of the line into it.</summary>
    Type,
    /// <summary>Press a key, optionally with modifiers ("Enter", "Shift+Tab").</summary>
    Key,
    /// <summary>Save the frame as PNG.</summary>
    Screenshot,
    /// <summary>Play the own seat of the table (or pass) on every own turn until a node is shown.</summary>
    PlayUntil,
    /// <summary>As <see cref="PlayUntil"/>, but every own turn is played from the table's hint: H, then Play (or Pass).</summary>
    HintUntil,
    /// <summary>Print every active node.</summary>
    Tree,
    /// <summary>End the program (successfully).</summary>
    Quit,
}
