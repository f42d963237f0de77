namespace Orvane.Engine.Rendering;

/// <summary>How a frame's draw list differs from the one last shown.</summary>
public enum DrawChange
{
    /// <summary>Nothing a person could see.</summary>
    None = 0,
    /// <summary>Only partial fills moved (a draining bar): worth showing, but not at the display's rate.</summary>
    Progress = 1,
    /// <summary>Anything else: something appeared, went, moved, turned, changed colour or text.</summary>
    Visible = 2,
}
