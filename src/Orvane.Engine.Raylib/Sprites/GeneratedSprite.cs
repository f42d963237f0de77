using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// One painted sprite before packing. <paramref name="Border"/> &gt; 0 marks a nine-slice sprite whose
/// corners keep their size when it is stretched (panels, buttons, frames).
/// </summary>
public sealed record GeneratedSprite(string Name, Canvas Picture, int Border = 0);
