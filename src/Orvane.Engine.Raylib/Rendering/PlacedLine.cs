using System.Numerics;

namespace Orvane.Engine.Raylib.Rendering;

/// <summary>One line of a text command: its characters, its top-left corner in the command's quad (whole
/// pixels) and its width.</summary>
public readonly record struct PlacedLine(string Text, Vector2 At, float Width);
