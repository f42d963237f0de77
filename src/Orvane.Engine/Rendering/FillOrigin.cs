namespace Orvane.Engine.Rendering;

/// <summary>The edge a linear fill grows from.</summary>
public enum FillOrigin : byte
{
    /// <summary>Left for horizontal fills, bottom for vertical ones.</summary>
    Start,
    /// <summary>Right for horizontal fills, top for vertical ones.</summary>
    End,
}
