namespace Orvane.Rules;

/// <summary>The answer to a play; the numbers are the result codes the client reads.</summary>
public enum PlayVerdict : byte
{
    /// <summary>A valid bundle that does not beat the bundle on the table.</summary>
    DoesNotBeat = 0,

    /// <summary>The play is accepted.</summary>
    Accepted = 1,

    /// <summary>A valid bundle exactly as strong as the bundle on the table.</summary>
    Equal = 2,

    /// <summary>Not a bundle, cards not held, a repeated card, or a first lead without the three of clubs.</summary>
    Invalid = 3,
}
